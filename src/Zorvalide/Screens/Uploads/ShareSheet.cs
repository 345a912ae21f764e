using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The app's share sheet: a subject and a link that the user copies to the clipboard; closed by its close button.</summary>
public sealed class ShareSheet : Component
{
    public Text title = null!;
    public Text subject = null!;
    public Text link = null!;
    public LocalizeText copyLabel = null!;

    /// <summary>The text shared: what the copy button puts on the clipboard.</summary>
    public string sharedText = "";

    public void SetUp(string pTitle, string pSubject, string pSharedText)
    {
        title.Content = pTitle;
        subject.Content = pSubject;
        link.Content = pSharedText;
        sharedText = pSharedText;
        Translation.SetTextFont(subject);
    }

    public void ClickCopy()
    {
        Engine.Device.SetClipboardText(sharedText);
        copyLabel.updateTranslationKey("link_copied");
    }

    public void Close() => SceneObject.Destroy();
}
