/*
 * Holds both the component of the saved-video pop-up and the code that makes it. Create
 * instantiates the template by name, which PopUpTemplates has registered with Build; Build lays
 * out the card and sets the text fields, and Create then fills them and stores the two actions.
 * The folder and copy buttons leave the pop-up open, and only the close button destroys it.
 */
using System.Numerics;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>Tells where a new video was saved, with a button that opens its folder and one that copies its path;
/// it stays until it is closed. Built from the template "VideoSavedPopUp" under "PopUpHolder".</summary>
public sealed class VideoSavedPopUp : Component
{
    /// <summary>
    /// Used for registering, for instantiating and as the root's name, so these cannot drift apart.
    /// </summary>
    public const string TemplateName = "VideoSavedPopUp";

    public Text title = null!;
    public Text message = null!;
    public Text location = null!;
    public Action? openFolderAction;
    public Action? copyPathAction;

    /// <summary>
    /// Needs an active "PopUpHolder" in the scene and the template registered beforehand; it throws
    /// when the holder or the component is missing.
    /// </summary>
    public static VideoSavedPopUp Create(string videoPath, Action openFolder, Action copyPath)
    {
        var holder = Engine.Scene.Find("PopUpHolder") ?? throw new InvalidOperationException("The scene has no active \"PopUpHolder\".");
        var popUp = Engine.Resources.Instantiate(TemplateName, holder).GetComponent<VideoSavedPopUp>()
            ?? throw new InvalidOperationException($"The template \"{TemplateName}\" has no VideoSavedPopUp on its root.");
        popUp.title.Content = Translation.GetTextTranslated("video_saved_title");
        popUp.message.Content = Translation.GetTextTranslated("video_saved_message");
        // The path is shown as it is, with no translation, unlike the two texts above it.
        popUp.location.Content = videoPath;
        Translation.SetTextFont(popUp.title);
        Translation.SetTextFont(popUp.message);
        popUp.openFolderAction = openFolder;
        popUp.copyPathAction = copyPath;
        return popUp;
    }

    internal static SceneObject Build(SceneObject? parent)
    {
        var (root, card) = PopUpTemplates.Frame(parent, TemplateName);
        // Added before the buttons, since their handlers are methods of this very instance; the
        // actions may still be null then, as they are read only at the click.
        var popUp = root.AddComponent<VideoSavedPopUp>();
        popUp.title = Ui.Label(Ui.Node(card, "Title").Place(new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(960, 110)), "", Style.HeadingSize, Style.Ink);
        popUp.message = Ui.Label(Ui.Node(card, "Message").Place(new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(960, 80)), "", Style.BodySize, Style.SoftInk);
        // The path gets its own panel below the message, which is only 80 high here against 300 in
        // the plain pop-up to make room for it.
        var place = Ui.Node(card, "Location").Place(new Vector2(0.5f, 1), new Vector2(0, -276), new Vector2(1000, 116));
        Ui.Card(place, Style.Cream, 24);
        popUp.location = Ui.Label(Ui.Fill(place, "Path"), "", Style.BodySize * 0.8f, Style.Ink);
        var size = new Vector2(400, Style.ButtonHeight);
        // The two buttons are 400 wide with centres 460 apart, which leaves 60 between them, and
        // they reach 430 from the middle of a card whose half width is 560.
        Ui.Button(Ui.Node(card, "OpenFolderButton").Place(new Vector2(0.5f, 0), new Vector2(-230, 190), size), Style.Mint, popUp.OpenFolderButtonClick, "video_open_folder");
        Ui.Button(Ui.Node(card, "CopyPathButton").Place(new Vector2(0.5f, 0), new Vector2(230, 190), size), Style.Sky, popUp.CopyPathButtonClick, "video_copy_path");
        var close = Ui.Node(card, "CloseButton").Place(new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(112));
        Ui.Button(close, Style.Coral, popUp.CloseButtonClick, iconName: "close", radius: float.MaxValue);
        return root;
    }

    /// <summary>
    /// Does not destroy the pop-up, so the user can open the folder and copy the path in any order,
    /// and more than once.
    /// </summary>
    public void OpenFolderButtonClick() => openFolderAction?.Invoke();

    public void CopyPathButtonClick() => copyPathAction?.Invoke();

    public void CloseButtonClick() => SceneObject.Destroy();
}
