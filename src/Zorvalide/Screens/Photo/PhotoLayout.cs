/*
 * Builds the photo screen's objects in code and hands back the PhotoCanvas that drives them. Build
 * creates the screen, then adds each part under its root and stores the parts the screen needs
 * later in the canvas's fields, while buttons are wired straight to methods of PhotoCanvas or
 * CornerEditor. The class keeps no state of its own beyond fixed sizes. The order of the calls in
 * Build matters, because nodes added later lie above earlier ones. The waiting eyes, the error
 * card and the corner editor start inactive and have to be switched on by other code.
 */
using System.Numerics;
using Zorvalide.Capture;
using Zorvalide.Platform;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The photo screen's tree: the live preview with the frame overlay, the tilt mark, the waiting eyes, the
/// error line, the button panel, and the corner editor.</summary>
public static class PhotoLayout
{
    /// <summary>
    /// Used three times, for the editor's areaSize, the photo area and the photo itself, so that
    /// the three agree; change it here only.
    /// </summary>
    public static readonly Vector2 CornerAreaSize = new(1600, 820);

    private const float HandleSize = 96;
    private const float PanelWidth = 300;

    internal static PhotoCanvas Build(SceneObject parent)
    {
        var screen = ScreenFactory.Create<PhotoCanvas>(parent, ScreenName.Photo, Style.Ink);
        var root = screen.SceneObject;
        screen.audioSource = root.AddComponent<AudioSource>();

        var stage = Ui.Node(root, "Stage");
        var stageRect = RectTransform.Of(stage);
        stageRect.AnchorMin = Vector2.Zero;
        stageRect.AnchorMax = Vector2.One;
        // The anchors stretch over the whole parent, so this size is a difference from the
        // parent's. The width gives up twice the strip taken by the button panel and its margin,
        // which leaves room for the panel on the right and the same on the left.
        stageRect.SizeDelta = new Vector2(-2 * (PanelWidth + Style.Margin), -2 * (Style.Margin + 120));
        var preview = Ui.Node(stage, "PhotoPreview");
        screen.photoPreview = preview.AddComponent<RawImage>();
        screen.photoPreview.Color = Color.Black;
        var fitter = preview.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 1.6f;
        fitter.Mode = AspectMode.FitInParent;
        screen.cadre = BuildCadre(preview);

        screen.gyroHelper = BuildGyroHelper(root);
        screen.eyes = Ui.Node(root, "Eyes").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 160));
        Ui.Paint(screen.eyes, Color.White);
        screen.eyes.AddComponent<EyesLoopAnimation>();
        screen.eyes.SetActive(false);

        var errorCard = Ui.Node(root, "ErrorCard").Place(new Vector2(0.5f, 0), new Vector2(0, Style.Margin / 2), new Vector2(1240, 210));
        Ui.Card(errorCard, Style.Ink.WithAlpha(0.88f), 32);
        var error = Ui.Node(errorCard, "ErrorMessage").Span(Vector2.Zero, Vector2.One, 16);
        // The canvas keeps the label, not the card around it: setting the text shows nothing until
        // the label's parent is activated.
        screen.errorMessage = Ui.Label(error, "", Style.CaptionSize, Style.Sun);
        errorCard.SetActive(false);

        BuildButtonPanel(screen, root);
        Ui.Header(root, "photo_title", screen.CancelPhoto).Color = Style.Paper;
        // Above the header: while the corners are placed, their hint takes the title's place.
        screen.cornerEditor = BuildCornerEditor(root);
        return screen;
    }

    /// <summary>Where the rectifier looks for the frame: the centred 1.6 : 1 part of the picture, corners 5 % inside it.</summary>
    private static SceneObject BuildCadre(SceneObject preview)
    {
        var cadre = Ui.Fill(preview, "Cadre");
        // Fitted a second time so that the marks keep their shape whatever ratio the preview
        // takes: in a preview of 1200 by 900 the page is 1200 by 750.
        var page = Ui.Node(cadre, "Page");
        var fitter = page.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 1.6f;
        fitter.Mode = AspectMode.FitInParent;
        // These are shares of the page, not pixels: on a page of 1600 by 1000 the corners lie 80
        // in from the sides and 50 from top and bottom.
        var inner = Ui.Fill(page, "Frame").Span(new Vector2(0.05f, 0.05f), new Vector2(0.95f, 0.95f));
        var mark = Style.Paper.WithAlpha(0.8f);
        const float arm = 90, thickness = 10;
        foreach (var (name, corner) in new[] { ("BottomLeft", Vector2.Zero), ("TopLeft", Vector2.UnitY), ("TopRight", Vector2.One), ("BottomRight", Vector2.UnitX) })
        {
            // Pivot at the corner: each arm reaches inward from it.
            Ui.Paint(Ui.Node(inner, name + " Across").Place(corner, Vector2.Zero, new Vector2(arm, thickness)), mark);
            Ui.Paint(Ui.Node(inner, name + " Along").Place(corner, Vector2.Zero, new Vector2(thickness, arm)), mark);
        }
        return cadre;
    }

    private static SceneObject BuildGyroHelper(SceneObject root)
    {
        var gyro = Ui.Node(root, "GyroHelper").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160));
        gyro.AddComponent<CanvasGroup>();
        // The radius is half the side, which makes the square a disc; the inner mark does the same
        // with 48 and 24.
        Ui.Paint(gyro, Style.Paper.WithAlpha(0.35f), Style.Rounded(160, 160, 80));
        var mark = Ui.Node(gyro, "In").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48));
        var helper = gyro.AddComponent<GyroHelper>();
        helper.inImage = Ui.Paint(mark, Style.Sun, Style.Rounded(48, 48, 24));
        return gyro;
    }

    private static void BuildButtonPanel(PhotoCanvas screen, SceneObject root)
    {
        // The anchor also serves as pivot, so the panel's right edge stands one margin inside the
        // screen. Its buttons sit at the top, middle and bottom of the 900 height.
        var panel = Ui.Node(root, "UIButtonPanel").Place(new Vector2(1, 0.5f), new Vector2(-Style.Margin, 0), new Vector2(PanelWidth, 900));
        screen.uIButtonPanel = panel;
        var take = Ui.Node(panel, "TakePictureButton").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220));
        screen.takePictureButton = Ui.Button(take, Style.Coral, screen.ClickPhoto, iconName: "photo", radius: 110);
        var flash = Ui.Node(panel, "FlashButton").Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(Style.RoundButtonSize));
        screen.flashButton = Ui.Button(flash, Style.Sun, screen.FlashPress, iconName: "flash", radius: Style.RoundButtonSize / 2);
        var choose = Ui.Node(panel, "ChoosePhotoButton").Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(PanelWidth, Style.ButtonHeight));
        screen.choosePhotoButton = Ui.Button(choose, Style.Sky, screen.ChoosePhoto, "choose_photo", "folder");
    }

    private static CornerEditor BuildCornerEditor(SceneObject root)
    {
        var node = Ui.Fill(root, "CornerEditor");
        // Covers the screen and takes touches, so the buttons beneath cannot be pressed while the
        // editor is open.
        Ui.Paint(node, Style.Ink, raycastTarget: true);
        var editor = node.AddComponent<CornerEditor>();
        editor.areaSize = CornerAreaSize;
        Ui.Localized(Ui.Node(node, "Hint").Place(new Vector2(0.5f, 1), new Vector2(0, -Style.Margin), new Vector2(1700, 120)),
            "corners_hint", Style.BodySize, Style.Paper);
        var area = Ui.Node(node, "PhotoArea").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 14), CornerAreaSize);
        var photo = Ui.Node(area, "Photo").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, CornerAreaSize);
        editor.photoImage = photo.AddComponent<RawImage>();
        // The handles are children of the photo, so they move with it and are drawn over it. Their
        // order in the list is top left, top right, bottom left, bottom right, which is not the
        // order of the frame marks.
        editor.handles = [.. new[] { Orientation.TopLeft, Orientation.TopRight, Orientation.BottomLeft, Orientation.BottomRight }
            .Select(orientation => BuildHandle(photo, orientation))];
        var buttonSize = new Vector2(520, Style.ButtonHeight);
        // Each button is 520 wide and centred 300 off the middle, which leaves a gap of 80 between
        // the two.
        var retake = Ui.Node(node, "RetakeButton").Place(new Vector2(0.5f, 0), new Vector2(-300, Style.Margin), buttonSize);
        editor.retakeButton = Ui.Button(retake, Style.Coral, editor.ClickRetake, "retake", "retake");
        var use = Ui.Node(node, "UseCornersButton").Place(new Vector2(0.5f, 0), new Vector2(300, Style.Margin), buttonSize);
        editor.useCornersButton = Ui.Button(use, Style.Mint, editor.ClickUseCorners, "use_these_corners", "ok");
        node.SetActive(false);
        return editor;
    }

    private static CornerHandle BuildHandle(SceneObject photo, Orientation orientation)
    {
        // Anchored at the photo's bottom left, so a handle's position is measured from that
        // corner. All four start there, on top of each other, until they are positioned.
        var node = Ui.Node(photo, "Handle " + orientation).Place(Vector2.Zero, Vector2.Zero, new Vector2(HandleSize));
        // Place has put the pivot at the anchor, the bottom left; without this the ring would sit
        // 48 right of and above the point it marks.
        RectTransform.Of(node).Pivot = new Vector2(0.5f, 0.5f);
        var handle = node.AddComponent<CornerHandle>();
        handle.orientation = orientation;
        handle.ring = Ui.Paint(node, CornerEditor.FoundColor, Style.Rounded(HandleSize, HandleSize, HandleSize / 2), raycastTarget: true);
        Ui.Paint(Ui.Node(node, "Dot").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20)), Color.White, Style.Rounded(20, 20, 10));
        return handle;
    }
}
