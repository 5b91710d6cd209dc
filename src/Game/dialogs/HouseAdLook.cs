using Dadur.Platform;
using Tk;

namespace Dadur;

/// <summary>
/// How the desktop's house ad looks in this game: the dialogs' panel and close button, the logo
/// of the chosen language, the little fish, the lettering's palette, and its texts from the UI
/// strings, so it reads in Korean or English as the rest of the game does.
/// </summary>
internal static class HouseAdLook
{
    public static HouseAdOptions Options() => new()
    {
        Advertiser = "str.ad.advertiser",
        Tag = "str.ad.tag",
        RewardedHeadline = "str.ad.rewarded.headline",
        RewardedBody = "str.ad.rewarded.body",
        RewardedCountdown = "str.ad.rewarded.countdown",
        InterstitialHeadline = "str.ad.interstitial.headline",
        InterstitialBody = "str.ad.interstitial.body",
        InterstitialCountdown = "str.ad.interstitial.countdown",
        Translate = StringSetter.LoadTextFromKey,
        Art = new HouseAdArt
        {
            Card = DialogUi.Common + "dadur_panel",
            Close = DialogUi.Common + "dadur_btn_close",
            Plate = DialogUi.Common + "dadur_btn_blue",
            Hero = "RemoteResources/character/fish/fish_icon",
            Logo = static () => UserDataType.Language.Get().Value > 0.0001 ? GameReadyDialog.LogoEnglish : GameReadyDialog.LogoKorean,
            Ink = DialogUi.Ink,
            Accent = DialogUi.Yellow,
        },
    };
}
