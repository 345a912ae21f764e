/*
 * Builds the scan screen's object tree in one call and hands back its ScanCanvas with its fields
 * filled in. Build creates the screen, then the stage with the camera picture and aiming frame,
 * then the debug panel and the header. The picture and the panel both start inactive, and nothing
 * here turns them on. The canvas goes into BuildSimulatePanel because the fields' submit handlers
 * call it.
 */
using System.Numerics;
using Zorvalide.Catalogue;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The scanning screen's tree: the camera picture with the aiming frame, its hint, and the debug panel where a
/// code is typed instead of scanned.</summary>
public static class ScanLayout
{
    internal static ScanCanvas Build(SceneObject parent, Library library)
    {
        var screen = ScreenFactory.Create<ScanCanvas>(parent, ScreenName.Scan, Style.Ink);
        screen.library = library;
        var root = screen.SceneObject;

        var stage = Ui.Node(root, "Stage");
        var stageRect = RectTransform.Of(stage);
        stageRect.AnchorMin = Vector2.Zero;
        stageRect.AnchorMax = Vector2.One;
        // With the anchors stretched over the whole parent, SizeDelta is added to the parent's
        // size, so the negative values leave Style.Margin free at each side and 120 more at top
        // and bottom.
        stageRect.SizeDelta = new Vector2(-2 * Style.Margin, -2 * (Style.Margin + 120));
        var preview = Ui.Node(stage, "ScanPreview");
        screen.scanPreview = preview.AddComponent<RawImage>();
        screen.scanPreview.Color = Color.White;
        var fitter = preview.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 4f / 3;
        fitter.Mode = AspectMode.FitInParent;
        preview.SetActive(false);
        BuildAimingFrame(stage);

        screen.simulatePanel = BuildSimulatePanel(root, screen);
        Ui.Header(root, "scan_title", screen.GoBackToLibrary).Color = Style.Paper;
        return screen;
    }

    /// <summary>Four corner marks around the middle of the picture, where a code reads best.</summary>
    private static void BuildAimingFrame(SceneObject stage)
    {
        var frame = Ui.Node(stage, "AimingFrame").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560));
        Ui.CornerMarks(frame, 110, 12, Style.Paper.WithAlpha(0.85f));
    }

    private static SceneObject BuildSimulatePanel(SceneObject root, ScanCanvas screen)
    {
        // The fields' anchors lie at 375 and 1125 of the 1500 width, 750 apart, which leaves room
        // between two fields 680 wide.
        var panel = Ui.Node(root, "SimulatePanel").Place(new Vector2(0.5f, 0), new Vector2(0, Style.Margin), new Vector2(1500, 140));
        Ui.Card(panel, Style.Paper.WithAlpha(0.9f), 32);
        var isbn = Field(panel, "IsbnField", new Vector2(0.25f, 0.5f), "ISBN");
        // The submitted text is dropped and the field itself is passed on, so the screen can work
        // on the field.
        isbn.OnSubmit.AddListener(_ => screen.SimulateIsbmScan(isbn));
        var qr = Field(panel, "QrCodeField", new Vector2(0.75f, 0.5f), "QR id");
        qr.OnSubmit.AddListener(_ => screen.SimulateQrCodeScan(qr));
        panel.SetActive(false);
        return panel;
    }

    private static InputField Field(SceneObject panel, string name, Vector2 anchor, string placeholder)
    {
        var field = UIFactory.CreateInputField(panel, name, placeholder);
        field.SceneObject.Place(anchor, Vector2.Zero, new Vector2(680, 100));
        // The sprite is made for the size given to Place above; change the two together.
        field.SceneObject.GetComponent<Image>()!.Sprite = Style.Rounded(680, 100, 28);
        field.SceneObject.GetComponent<Image>()!.Color = Style.Cream;
        foreach (var text in new[] { field.TextComponent!, (Text)field.Placeholder! })
        {
            text.FontSize = Style.BodySize;
        }
        field.TextComponent!.Color = Style.Ink;
        field.Placeholder!.Color = Style.SoftInk.WithAlpha(0.7f);
        return field;
    }
}
