/*
 * Makes message pop-ups and adapts the shared template to one or two buttons. The key-based
 * methods build or pass on translation keys and all end in CreatePopUpGeneric, which instantiates
 * the template, fills it and hides the action button when there is no action. SetButtonImage also
 * serves the two-choice pop-up.
 */
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>Message pop-ups under "PopUpHolder". One key names a whole pop-up: its texts are key + "_title" and key + "_message".</summary>
public static class PopUpTools
{
    /// <summary>
    /// Shows both texts exactly as given, so the caller translates them first; ScanCanvas uses this
    /// to show an error message that has no key.
    /// </summary>
    public static PopUp CreatePopUpGeneric(string title, string message, Action? closeAction, Action? otherAction, string otherActionImagePath)
    {
        var holder = Engine.Scene.Find("PopUpHolder") ?? throw new InvalidOperationException("The scene has no active \"PopUpHolder\".");
        var popUp = Engine.Resources.Instantiate("PopUp", holder).GetComponent<PopUp>()
            ?? throw new InvalidOperationException("The template \"PopUp\" has no PopUp on its root.");
        popUp.title.Content = title;
        popUp.message.Content = message;
        Translation.SetTextFont(popUp.title);
        Translation.SetTextFont(popUp.message);
        popUp.actionButton.SceneObject.SetActive(otherAction != null);
        CentreButtons(popUp, otherAction != null);
        // The image path is read only when there is an action, which is why CreatePopUpInfo can
        // pass an empty one.
        if (otherAction != null)
        {
            SetButtonImage(popUp.actionButton, otherActionImagePath);
        }
        // Each button runs its own action only. Work needed either way must be in both, as in
        // ScanCanvas, where the settings action itself also goes back to the library.
        popUp.SetOtherAction(otherAction);
        popUp.SetCloseAction(closeAction);
        return popUp;
    }

    public static PopUp CreatePopUp(string keyPopUpMessage, Action? closeAction, Action? otherAction, string otherActionImagePath) =>
        CreatePopUpWithKey(keyPopUpMessage + "_title", keyPopUpMessage + "_message", closeAction, otherAction, otherActionImagePath);

    /// <summary>
    /// Takes two complete keys, so several messages can share a title: ScanCanvas pairs "scan_fail"
    /// with "no_book_for_isbn" or "invalid_scan".
    /// </summary>
    public static PopUp CreatePopUpWithKey(string keyTitle, string keyMessage, Action? closeAction, Action? otherAction, string otherActionImagePath) =>
        CreatePopUpGeneric(Translation.GetTextTranslated(keyTitle), Translation.GetTextTranslated(keyMessage), closeAction, otherAction, otherActionImagePath);

    public static PopUp CreatePopUpInfo(string keyTitle, string keyMessage, Action? closeAction) =>
        CreatePopUpWithKey(keyTitle, keyMessage, closeAction, null, "");

    /// <summary>
    /// The key here is a stem that gets both suffixes, unlike the overload with two keys, which
    /// uses them unchanged.
    /// </summary>
    public static PopUp CreatePopUpInfo(string keyPopUpMessage, Action? closeAction) =>
        CreatePopUp(keyPopUpMessage, closeAction, null, "");

    public static PopUp CreatePopUpAuthorization(string keyPopUpMessage, Action? closeAction, Action? otherAction) =>
        CreatePopUp(keyPopUpMessage, closeAction, otherAction, "setting");

    /// <summary>The close button alone sits in the middle of the card; beside the action button the two share it.</summary>
    private static void CentreButtons(PopUp popUp, bool withAction)
    {
        var close = popUp.SceneObject.FindChild("Card/CloseButton")?.GetComponent<RectTransform>();
        var action = popUp.actionButton.SceneObject.GetComponent<RectTransform>();
        if (close != null && action != null)
        {
            // The action button's own offset sets the distance, so the template stays the one
            // place that holds it: at x = 150 the close button goes to -150, and without an action
            // to 0. Its height is kept.
            var spread = withAction ? Math.Abs(action.AnchoredPosition.X) : 0;
            close.AnchoredPosition = new System.Numerics.Vector2(-spread, close.AnchoredPosition.Y);
        }
    }

    /// <summary>Shows the built-in sprite "Images/buttons/" + <paramref name="imagePath"/> on the button's icon.</summary>
    internal static void SetButtonImage(Button button, string imagePath)
    {
        // A button without an icon throws here, whereas CentreButtons leaves the layout alone when
        // it finds a part missing.
        var icon = button.SceneObject.FindChild("Icon")?.GetComponent<Image>()
            ?? throw new InvalidOperationException("The button \"" + button.Name + "\" has no icon.");
        icon.Sprite = Engine.Resources.Load<Sprite>("Images/buttons/" + imagePath);
    }
}
