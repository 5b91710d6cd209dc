using Dadur;
using Dadur.Platform;

namespace VetraLib;

/// <summary>
/// The engine's social-platform interface: the platform's game service (sign-in, leaderboards).
/// A phone build puts the platform's own behind <see cref="VetraOndoGameCenter.Social"/>.
/// </summary>
public interface ISocialPlatform
{
    /// <summary>Starts a sign-in of the local user; the completion comes on the main thread.</summary>
    void Authenticate(Action<bool> completion);

    bool IsLocalUserAuthenticated { get; }

    string LocalUserId { get; }

    void ReportScore(long score, string leaderboardId, Action<bool> completion);
}

/// <summary>
/// The desktop has no platform game service: nobody is ever signed in and a sign-in fails at once.
/// Its leaderboards are the player server's, where a score counts only once the server has played
/// its replay back; the player's registration there stands in for the sign-in.
/// </summary>
public sealed class DesktopSocialPlatform : ISocialPlatform
{
    public void Authenticate(Action<bool> completion) => completion(false);

    public bool IsLocalUserAuthenticated => false;

    public string LocalUserId => string.Empty;

    /// <summary>Sends the best with the mode's kept replay to the player server; the verdict comes later and is not waited for.</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> completion)
    {
        if (LeaderboardApi.ModeOf(leaderboardId) is not { } mode)
        {
            completion(false);
            return;
        }
        VerifiedScores.Submit(mode, score);
        completion(true);
    }
}

/// <summary>
/// The bridge to the platform's game service: signs the local player in and reports the result
/// to one listener. The result screen reports every new best through it (the leaderboard ids are
/// <see cref="LeaderboardApi.LeaderboardId"/>); it reports no achievements.
/// </summary>
public sealed class VetraOndoGameCenter : VetraOndoSingleton<VetraOndoGameCenter>
{
    /// <summary>The social interface the bridge sits on; the desktop's by default.</summary>
    public static ISocialPlatform Social { get; set; } = new DesktopSocialPlatform();

    /// <summary>The login-result listener; one at a time.</summary>
    public Action<bool>? SetOnLoginResult;

    /// <summary>The result of the last sign-in attempt.</summary>
    public bool mAuthenticationCompleted;

    // The bridge registers nothing of its own when its object is created.
    protected override void Awake() { }

    /// <summary>Starts a sign-in of the local user; returns at once.</summary>
    public void Login() => Social.Authenticate(ok =>
    {
        mAuthenticationCompleted = ok;
        SetOnLoginResult?.Invoke(ok);
    });

    /// <summary>The social interface's signed-in flag, read at each call.</summary>
    public static bool DidGameCenterAuthenticationComplete() => Social.IsLocalUserAuthenticated;

    public string GetUserId() => string.Empty;

    public string GetAccessToken() => string.Empty;

    public void Logout() { }

    /// <summary>Reports a score to a leaderboard while signed in; the desktop's reports go to the player server (signed in by its registration).</summary>
    public void SetLeaderboardScore(string leaderboardId, long score)
    {
        if (!DidGameCenterAuthenticationComplete() && Social is not DesktopSocialPlatform) return;
        Social.ReportScore(score, leaderboardId, static _ => { });
    }

    public void ReportAchievementProgress(string achievementID, double progress)
    {
        PlatformKind platform = Engine.Device.Platform;
        if (platform is PlatformKind.Android or PlatformKind.IPhonePlayer) _ = DidGameCenterAuthenticationComplete();
    }
}
