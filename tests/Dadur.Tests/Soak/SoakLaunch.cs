using Dadur.Tests.Ads;
using Dadur.Tests.Support;

namespace Dadur.Tests.Soak;

/// <summary>A launch of the game for soak runs: the house ad as the desktop ships it, and everything open in the lobby.</summary>
public static class SoakLaunch
{
    /// <summary>Starts the game on <paramref name="serverUrl"/> with every character and both modes open, up to the lobby.</summary>
    public static GameTestHost ToLobby(string serverUrl, int seed)
    {
        GameSettings.Current = new GameSettings { PlayerServerBaseUrl = serverUrl, AdMode = AdMode.House, AdAppKeyDesktop = AdSettingsScope.DesktopKey };
        var game = new GameTestHost();
        GameRandom.Seed(seed);
        UserDataManager manager = UserDataManager.instance;
        manager[UserDataType.IsTutoSkip] = 1;
        manager[UserDataType.CanPlayHardMode] = 1;
        manager[UserDataType.IsConfirmReiviewDialog] = 1;
        foreach (UserDataType skin in new[] { UserDataType.Skin1, UserDataType.Skin2, UserDataType.Skin3, UserDataType.Skin4, UserDataType.Skin5 })
            manager[skin] = 1;
        Assert.True(StartupDriving.RunToLobby(game), "the lobby did not open at start-up");
        return game;
    }
}
