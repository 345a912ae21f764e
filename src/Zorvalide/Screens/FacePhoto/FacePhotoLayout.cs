/*
 * Builds the face photo screen in code and fills in the fields that FacePhotoCanvas and
 * FacePhotoDisplay work with. Build creates the canvas, lays out the preview, error card and
 * buttons, wires the clicks to the canvas's methods and adds the profile photo through
 * BuildDisplay. What is visible later is decided by the canvas, which switches the objects stored
 * here each time the screen is about to fade in.
 */
using System.Numerics;
using Zorvalide.Platform;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The face photo screen's tree: the square preview, the take-picture, switch and file buttons, the error line,
/// and the profile's own face photo.</summary>
public static class FacePhotoLayout
{
    /// <summary>
    /// Shared by the button panel, the profile photo and the stage's side insets, so changing it
    /// moves all three together.
    /// </summary>
    private const float PanelWidth = 420;

    internal static FacePhotoCanvas Build(SceneObject parent, BookContent bookContent)
    {
        var screen = ScreenFactory.Create<FacePhotoCanvas>(parent, ScreenName.FacePhoto, Style.Ink);
        screen.bookContent = bookContent;
        var root = screen.SceneObject;
        screen.audioSource = root.AddComponent<AudioSource>();

        var stage = Ui.Node(root, "Stage");
        var stageRect = RectTransform.Of(stage);
        stageRect.AnchorMin = Vector2.Zero;
        stageRect.AnchorMax = Vector2.One;
        // With the anchors stretched over the parent, a negative size is an inset: half of it is
        // kept free on each side, which leaves room for the photo at the left and the buttons at
        // the right.
        stageRect.SizeDelta = new Vector2(-2 * (PanelWidth + Style.Margin), -2 * (Style.Margin + 120));
        var preview = Ui.Node(stage, "PhotoPreview");
        screen.photoPreview = preview;
        screen.previewImage = preview.AddComponent<RawImage>();
        var fitter = preview.AddComponent<AspectRatioFitter>();
        // Only a starting value: InitPhotoPreview finds this same fitter and sets the camera's
        // real ratio.
        fitter.AspectRatio = 1;
        fitter.Mode = AspectMode.FitInParent;
        // The square that is kept: the middle of the preview.
        var square = Ui.Node(preview, "Square");
        var squareFitter = square.AddComponent<AspectRatioFitter>();
        // Fitted inside the preview, the marks match SquareBlock: a 640×480 frame keeps the middle
        // 480×480, starting at x = 80.
        squareFitter.AspectRatio = 1;
        squareFitter.Mode = AspectMode.FitInParent;
        Ui.CornerMarks(square, 90, 10, Style.Paper.WithAlpha(0.85f));

        var errorCard = Ui.Node(root, "ErrorCard").Place(new Vector2(0.5f, 0), new Vector2(0, Style.Margin / 2), new Vector2(1240, 210));
        Ui.Card(errorCard, Style.Ink.WithAlpha(0.88f), 32);
        // ShowErrorLine switches the message's object and its parent, so the message has to remain
        // a direct child of the card.
        screen.errorMessage = Ui.Label(Ui.Node(errorCard, "ErrorMessage").Span(Vector2.Zero, Vector2.One, 16), "", Style.CaptionSize, Style.Sun);
        errorCard.SetActive(false);

        var panel = Ui.Node(root, "UIButtonPanel").Place(new Vector2(1, 0.5f), new Vector2(-Style.Margin, 0), new Vector2(PanelWidth, 900));
        var take = Ui.Node(panel, "PhotoButton").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220));
        // The radius is half of the 220 side, which makes the button round.
        screen.PhotoButton = Ui.Button(take, Style.Coral, screen.TakePicture, iconName: "camera", radius: 110);
        var switchCamera = Ui.Node(panel, "SwitchCameraButton").Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(PanelWidth, Style.ButtonHeight));
        Ui.Button(switchCamera, Style.Sun, screen.SwitchCameraClick, "switch_camera", "camera");
        // Kept so that PreFadeIn can hide the button unless there are both a front and a back
        // camera.
        screen.switchCameraButton = switchCamera;
        var choose = Ui.Node(panel, "ChoosePhotoButton").Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(PanelWidth, Style.ButtonHeight));
        screen.choosePhotoButton = Ui.Button(choose, Style.Sky, screen.ChoosePhoto, "choose_photo", "folder");

        screen.faceDisplay = BuildDisplay(root);
        Ui.Header(root, "face_photo_title", screen.GoBackToBookCanvas).Color = Style.Paper;
        return screen;
    }

    /// <summary>The profile's face photo at the left, or a camera mark where there is none yet.</summary>
    private static FacePhotoDisplay BuildDisplay(SceneObject root)
    {
        var node = Ui.Node(root, "FacePhotoDisplay").Place(new Vector2(0, 0.5f), new Vector2(Style.Margin, 0), new Vector2(PanelWidth - 2 * Style.Margin));
        // Inactive while it is assembled, because FacePhotoDisplay.OnEnable calls UpdateImage,
        // which uses the three fields set below.
        node.SetActive(false);
        var display = node.AddComponent<FacePhotoDisplay>();
        display.facePhotoDisplay = Ui.Fill(node, "Photo");
        display.facePhoto = Ui.Paint(display.facePhotoDisplay, Color.White);
        display.facePhoto.PreserveAspect = true;
        display.facePhotoButton = Ui.Fill(node, "NoPhoto");
        Ui.Card(display.facePhotoButton, Style.Paper.WithAlpha(0.6f));
        Ui.Paint(Ui.Fill(display.facePhotoButton, "Icon").Span(Vector2.Zero, Vector2.One, 60), Style.Ink.WithAlpha(0.4f),
            Engine.Resources.Load<Sprite>("Images/buttons/camera")).PreserveAspect = true;
        // Activating it now runs UpdateImage with the fields in place, so the right one of the two
        // children shows.
        node.SetActive(true);
        return display;
    }
}
