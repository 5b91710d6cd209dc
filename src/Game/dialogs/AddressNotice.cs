using System.Globalization;
using Dadur.Platform;
using R3;

namespace Dadur;

/// <summary>
/// Opens an address with the system's opener; where that fails (no opener, an address the game
/// may not open) a short notice shows the address so the player can open it by hand.
/// </summary>
internal static class AddressNotice
{
    public const string Key = "str.ui.address.notopened";

    /// <summary>True when the opener took the address; false after the notice was shown.</summary>
    public static bool Open(Engine engine, string url)
    {
        if (!string.IsNullOrEmpty(url) && engine.Device.OpenUrl(url)) return true;
        Log.Warning("####> address not opened, notice shown : " + url);
        ConfirmDialog? notice = ConfirmDialog.CreateConfirmDialog(Key, false);
        if (notice is null) return false;
        if (notice.MainText is not null)
            notice.MainText.Text = string.Format(CultureInfo.InvariantCulture, StringSetter.LoadTextFromKey(Key), Shown(url));
        notice.ConfirmStep.Where(static s => s == ConfirmStep.Confirm).Take(1)
            .Subscribe(notice, static (_, n) => n.CloseDialog()).AddTo(notice);
        return false;
    }

    /// <summary>The address as a player would type it: a mail address without "mailto:" and the empty subject.</summary>
    public static string Shown(string url)
    {
        if (!url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) return url;
        string mail = url["mailto:".Length..];
        int query = mail.IndexOf('?');
        return query >= 0 ? mail[..query] : mail;
    }
}

/// <summary>
/// A page of text shipped with the game (the terms, the privacy note), in the chosen language,
/// above the options; its close button or the back key closes it.
/// </summary>
public sealed class TextPageDialog : UIDialog
{
    public const string TermsTemplate = "DialogPrefab/TermsPage", PrivacyTemplate = "DialogPrefab/PrivacyPage";
}
