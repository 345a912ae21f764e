/*
 * Builds three pop-ups in code and registers each builder under the name it is instantiated by.
 * Each builder gets a veil and a card from Frame, puts its component on the veil's root, then
 * creates the widgets and stores them in the component's fields. The two upload pop-ups share
 * Panels, which must run before anything is added to the first panel, and they end with
 * ShowPreUpload, which needs the panels, back button and ring in place. The texts and pictures of
 * a particular upload or link come later, through the component's SetUp.
 */
using System.Numerics;
using Zorvalide.Foundation;
using Zorvalide.Platform.Resources;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The UI templates "ColoringUploadPopUp", "StoryUploadPopUp" and "ShareSheet": a veil that takes every touch, and a card.</summary>
public static class UploadTemplates
{
    private static readonly Vector2 CardSize = new(1120, 720);
    private static readonly Vector2 ButtonSize = new(440, Style.ButtonHeight);
    private const float RingSize = 280;

    /// <summary>
    /// Share.openAndroidShareMenu instantiates "ShareSheet" by this name and throws unless a
    /// ShareSheet component is on the root, so name and builder must change together with it.
    /// </summary>
    public static void Register(ResourceRegistry resources)
    {
        resources.RegisterTemplate("ColoringUploadPopUp", BuildColoringUploadPopUp);
        resources.RegisterTemplate("StoryUploadPopUp", BuildStoryUploadPopUp);
        resources.RegisterTemplate("ShareSheet", BuildShareSheet);
    }

    private static SceneObject BuildColoringUploadPopUp(SceneObject? parent)
    {
        var (root, card) = Frame(parent, "ColoringUploadPopUp", CardSize);
        var popUp = root.AddComponent<ColoringUploadPopUp>();
        Panels(popUp, card, "upload_coloring_title");
        var frame = Ui.Node(popUp.preUpload, "Preview").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(480, 300));
        Ui.Card(frame, Style.Cream, 16);
        // The inset of 12 on each side leaves a picture of 456 by 276 in the 480 by 300 frame.
        popUp.preview = Ui.Node(frame, "Image").Span(Vector2.Zero, Vector2.One, 12).AddComponent<RawImage>();
        // Hides the uploading panel, among others; while that panel is active, ClickUpload returns
        // without starting anything.
        popUp.ShowPreUpload();
        return root;
    }

    private static SceneObject BuildStoryUploadPopUp(SceneObject? parent)
    {
        var (root, card) = Frame(parent, "StoryUploadPopUp", CardSize);
        var popUp = root.AddComponent<StoryUploadPopUp>();
        Panels(popUp, card, "upload_story_title");
        // StoryUploadPopUp.ShowPreviews destroys all children of this row before adding
        // thumbnails, so nothing permanent can be placed in it.
        popUp.previews = Ui.Node(popUp.preUpload, "Previews").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 130), new Vector2(960, BookLayout.PreviewSize.Y));
        var row = popUp.previews.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 16;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var message = Ui.Node(popUp.preUpload, "ColoringCountMessage").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(960, 180));
        popUp.coloringCountMessage = Ui.Label(message, "", Style.BodySize, Style.SoftInk);
        popUp.ShowPreUpload();
        return root;
    }

    private static SceneObject BuildShareSheet(SceneObject? parent)
    {
        var (root, card) = Frame(parent, "ShareSheet", new Vector2(1120, 640));
        var sheet = root.AddComponent<ShareSheet>();
        // Offsets run down from the card's top: title 48 to 148, subject 160 to 270, link box 290
        // to 420. That leaves 220 of the 640 for the buttons, which stand 56 above the bottom
        // edge.
        sheet.title = Ui.Label(Ui.Node(card, "Title").Place(new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(960, 100)), "", Style.HeadingSize, Style.Ink);
        sheet.subject = Ui.Label(Ui.Node(card, "Subject").Place(new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(960, 110)), "", Style.BodySize, Style.Ink);
        var box = Ui.Node(card, "LinkBox").Place(new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(980, 130));
        Ui.Card(box, Style.Cream, 24);
        sheet.link = Ui.Label(Ui.Node(box, "Link").Span(Vector2.Zero, Vector2.One, 16), "", Style.CaptionSize, Style.Sky);
        var buttons = new Vector2(0.5f, 0);
        Ui.Button(Ui.Node(card, "CloseButton").Place(buttons, new Vector2(-330, 56), new Vector2(Style.RoundButtonSize)), Style.Coral, sheet.Close,
            iconName: "close", radius: float.MaxValue);
        var copy = Ui.Node(card, "CopyButton").Place(buttons, new Vector2(110, 56), new Vector2(560, Style.ButtonHeight));
        Ui.Button(copy, Style.Mint, sheet.ClickCopy, "copy_link", "copy");
        // Ui.Button creates the "Label" child only when given a label key, so this lookup depends
        // on that key and that name. ClickCopy later switches the text to "link_copied".
        sheet.copyLabel = copy.FindChild("Label")!.GetComponent<LocalizeText>()!;
        return root;
    }

    /// <summary>The title, the back button and the three panels of an upload pop-up; the upload button sits on the first panel.</summary>
    private static void Panels(UploadPopUp popUp, SceneObject card, string titleKey)
    {
        var title = Ui.Node(card, "Title").Place(new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(800, 110));
        // The text as configured: the story's pop-up then fills in its count.
        popUp.title = Ui.Label(title, Translation.GetTextTranslated(titleKey), Style.HeadingSize, Style.Ink);
        // Placed on the card and not in a panel, so it can be shown both before the upload and
        // after a failure. The oversized radius is cut by Ui.Button to half the height, which
        // makes the button round.
        popUp.backButton = Ui.Button(Ui.Node(card, "BackButton").Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(Style.RoundButtonSize)), Style.Coral,
            popUp.Close, iconName: "back", radius: float.MaxValue).SceneObject;

        popUp.preUpload = Ui.Fill(card, "PreUpload");
        var upload = Ui.Node(popUp.preUpload, "UploadButton").Place(new Vector2(0.5f, 0), new Vector2(0, 56), ButtonSize);
        Ui.Button(upload, Style.Mint, popUp.ClickUpload, "send", "upload");

        popUp.uploading = Ui.Fill(card, "Uploading");
        var ring = Ui.Node(popUp.uploading, "ProgressBar").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(RingSize));
        var disc = Style.Rounded(RingSize, RingSize, RingSize / 2);
        Ui.Paint(Ui.Fill(ring, "Track"), Style.Sky.WithAlpha(0.25f), disc);
        var fillImage = Ui.Paint(Ui.Fill(ring, "Fill"), Style.Sky, disc);
        popUp.progressBar = ring.AddComponent<RadialProgress>();
        popUp.progressBar.FillImage = fillImage;
        popUp.progressBar.Speed = 4;
        // Covers the centre of the two discs, being the later sibling, and leaves a band 28 wide:
        // 280 less 2 × 28 is 224, the size painted below.
        var middle = Ui.Fill(ring, "Middle").Span(Vector2.Zero, Vector2.One, 28);
        Ui.Paint(middle, Style.Paper, Style.Rounded(RingSize - 56, RingSize - 56, RingSize / 2));
        var percent = ring.AddComponent<ProgressPercent>();
        percent.progress = popUp.progressBar;
        percent.label = Ui.Label(Ui.Fill(middle, "Percent"), "", Style.BodySize, Style.Ink);

        popUp.uploadFail = Ui.Fill(card, "UploadFail");
        var error = Ui.Node(popUp.uploadFail, "ErrorMessage").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(960, 420));
        popUp.errorMessage = Ui.Label(error, "", Style.BodySize, Style.SoftInk);
    }

    /// <summary>
    /// The component belongs on the returned root, because closing destroys the component's own
    /// object and the veil and card must go with it.
    /// </summary>
    private static (SceneObject Root, SceneObject Card) Frame(SceneObject? parent, string name, Vector2 size)
    {
        var root = parent == null ? throw new ArgumentNullException(nameof(parent), "Pop-ups are made under a screen or \"PopUpHolder\".") : Ui.Fill(parent, name);
        Ui.Paint(root, Style.Veil, raycastTarget: true);
        var card = Ui.Node(root, "Card").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        // The shadow copies the card's placement and size, so the card must be placed first; both
        // use radius 56 to keep their outlines alike.
        Ui.Shadow(card, 56);
        Ui.Card(card, Style.Paper, 56);
        return (root, card);
    }
}
