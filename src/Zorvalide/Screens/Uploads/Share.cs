using Zorvalide.Foundation;
using Zorvalide.Platform;

namespace Zorvalide.Screens;

/// <summary>
/// The share sheet. A computer has no system share sheet, so the app shows its own: a dialog over every
/// screen with the subject, the link and a button that copies the link to the clipboard.
/// </summary>
public static class Share
{
    /// <summary>The sheet's title, as the system names it (not translated).</summary>
    public const string ChooserTitle = "Share";

    /// <summary>Shares the translated "share_message" with <paramref name="link"/>.</summary>
    public static void ShareStory(string link) => openAndroidShareMenu(Translation.GetTextTranslated("share_message"), link);

    /// <summary>Opens the share sheet with <paramref name="message"/> as the subject and <paramref name="link"/> as the text shared.</summary>
    public static void openAndroidShareMenu(string message, string link)
    {
        var holder = Engine.Scene.Find("PopUpHolder") ?? throw new InvalidOperationException("The scene has no active \"PopUpHolder\".");
        var sheet = Engine.Resources.Instantiate("ShareSheet", holder).GetComponent<ShareSheet>()
            ?? throw new InvalidOperationException("The template \"ShareSheet\" has no ShareSheet on its root.");
        sheet.SetUp(ChooserTitle, message, link);
    }
}
