/*
 * Assembles the object tree of the animation player and wires it up in code. Build creates the
 * AnimationPlayer first, because BuildControls and BuildCredits need it for button handlers and
 * back references, then stores each part in the player's fields. The camera, letterbox, playback
 * controls and credit buttons start inactive and have to be activated when they are needed.
 * Register has to run before CreditCanvas makes a preview, since that asks for the template by
 * name.
 */
using System.Numerics;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Resources;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.Scene3D;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>Builds the player's screen: its backdrop, audio sources, scene holder and camera, the letterbox, the playback
/// controls and the credits panel; and the credits' preview template "ColoringPreviewCredit".</summary>
internal static class PlayerLayout
{
    /// <summary>
    /// 320 x 200 is 16:10, the same shape as the letterboxed area. Three previews with two gaps of
    /// 24 take 1008 of the row's 1040 units.
    /// </summary>
    private static readonly Vector2 PreviewSize = new(320, 200);

    public static void Register(ResourceRegistry resources) => resources.RegisterTemplate("ColoringPreviewCredit", BuildCreditPreview);

    public static AnimationPlayer Build(SceneObject parent)
    {
        var player = ScreenFactory.Create<AnimationPlayer>(parent, ScreenName.Player, null);
        var root = player.SceneObject;
        player.backgroundCanvas = Ui.Fill(root, "Background");
        Ui.Paint(player.backgroundCanvas, Style.Ink, raycastTarget: true);
        // Separate sources let two clips sound at once at their own volumes: this one starts from
        // the player's soundVolume, the other at 1.
        player.basicAudioSource = root.AddComponent<AudioSource>();
        player.basicAudioSource.Volume = player.soundVolume;
        player.recordAudioSource = root.AddComponent<AudioSource>();
        player.recordAudioSource.Volume = 1;

        var scene = root.Scene;
        // Created on the scene itself rather than under root, so the two holders are not children
        // of the player's object and do not follow its active state.
        player.sceneHolder = scene.CreateObject("SceneHolder");
        player.cameraHolder = scene.CreateObject("CameraHolder");
        player.mainCamera = player.cameraHolder.CreateChild("Main Camera").AddComponent<Camera3D>();
        player.mainCamera.CullingRoot = player.sceneHolder;
        player.mainCamera.SceneObject.SetActive(false);

        player.blackBorders = BlackPanels.Create(root);
        player.blackBorders.SceneObject.SetActive(false);
        player.animationControlUI = BuildControls(root, player);
        player.creditCanvas = BuildCredits(root, player);
        return player;
    }

    private static AnimationControlUI BuildControls(SceneObject parent, AnimationPlayer player)
    {
        var root = Ui.Fill(parent, "AnimationControlUI");
        var controls = root.AddComponent<AnimationControlUI>();
        controls.animationPlayer = player;

        controls.screenButton = Ui.Fill(root, "ScreenButton");
        // The clear colour leaves nothing to see, but raycastTarget lets the whole area take
        // clicks and pass them to ScreenClick.
        var touchArea = controls.screenButton.AddComponent<Button>();
        touchArea.TargetGraphic = Ui.Paint(controls.screenButton, Color.Clear, raycastTarget: true);
        touchArea.OnClick.AddListener(controls.ScreenClick);

        // The visible controls hang under one holder, so a single SetActive shows or hides them
        // without touching the screen button, which is its sibling.
        controls.controlHolder = Ui.Fill(root, "ControlHolder");
        var holder = controls.controlHolder;
        Ui.RoundButton(holder, "BackButton", new Vector2(0, 1), new Vector2(Style.Margin, -Style.Margin), Style.Coral, "back", controls.ClickBack);
        // Play and pause lie on the same spot and call the same ClickPlayPause, so with both
        // active one would cover the other.
        controls.playButton = Ui.RoundButton(holder, "PlayButton", new Vector2(0.5f, 0), new Vector2(0, 90), Style.Mint, "play", player.ClickPlayPause).SceneObject;
        controls.pauseButton = Ui.RoundButton(holder, "PauseButton", new Vector2(0.5f, 0), new Vector2(0, 90), Style.Mint, "pause", player.ClickPlayPause).SceneObject;

        var bar = Ui.Node(holder, "ProgressBar");
        var barRect = RectTransform.Of(bar);
        barRect.AnchorMin = new Vector2(0, 0);
        barRect.AnchorMax = new Vector2(1, 0);
        barRect.Pivot = new Vector2(0.5f, 0);
        barRect.AnchoredPosition = new Vector2(0, 40);
        // With anchors at both sides, SizeDelta.X is added to the parent's width: a parent of 1000
        // and a margin of 50 give a bar of 900, inset by 50 at each end.
        barRect.SizeDelta = new Vector2(-2 * Style.Margin, 16);
        Ui.Paint(bar, Color.White.WithAlpha(0.35f));
        var fill = Ui.Node(bar, "Fill");
        controls.fillUpPanel = RectTransform.Of(fill);
        controls.fillUpPanel.AnchorMin = Vector2.Zero;
        // Both anchors at x 0 and no SizeDelta make the fill start empty. Its width then follows
        // AnchorMax.X alone, so 0.25 would cover a quarter of the bar.
        controls.fillUpPanel.AnchorMax = new Vector2(0, 1);
        controls.fillUpPanel.SizeDelta = Vector2.Zero;
        Ui.Paint(fill, Style.Sun);
        holder.SetActive(false);
        controls.screenButton.SetActive(false);
        return controls;
    }

    private static CreditCanvas BuildCredits(SceneObject parent, AnimationPlayer player)
    {
        var credits = ScreenFactory.Create<CreditCanvas>(parent, ScreenName.Credits, Style.Cream);
        var root = credits.SceneObject;
        credits.animationPlayer = player;
        credits.library = root.Scene.FindComponent<Catalogue.Library>();

        credits.bookTitle = Ui.Label(Ui.Node(root, "BookTitle").Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(1700, 120)), "", Style.TitleSize, Style.Ink);
        credits.creditTitle = Ui.Label(Ui.Node(root, "CreditTitle").Place(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(1700, 100)), "", Style.HeadingSize, Style.SoftInk);
        credits.madeBy = Ui.Label(Ui.Node(root, "MadeBy").Place(new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(1700, 80)), "", Style.BodySize, Style.SoftInk);

        var cover = Ui.Node(root, "Cover").Place(new Vector2(0.5f, 0.5f), new Vector2(-620, 20), new Vector2(400, 400));
        Ui.Card(cover, Style.Paper);
        credits.coverImage = Ui.Node(cover, "Image").Span(Vector2.Zero, Vector2.One, 12).AddComponent<RawImage>();
        credits.coverImage.RaycastTarget = false;

        var previews = Ui.Node(root, "Previews").Place(new Vector2(0.5f, 0.5f), new Vector2(220, 20), new Vector2(1040, 400));
        var previewRow = previews.AddComponent<HorizontalLayoutGroup>();
        previewRow.Spacing = 24;
        previewRow.ChildAlignment = TextAnchor.MiddleCenter;
        credits.previewColoring = RectTransform.Of(previews);

        var publishers = Ui.Node(root, "Publishers").Place(new Vector2(0.5f, 0), new Vector2(0, 270), new Vector2(1400, 110));
        var publisherRow = publishers.AddComponent<HorizontalLayoutGroup>();
        publisherRow.Spacing = 24;
        publisherRow.ChildAlignment = TextAnchor.MiddleCenter;
        credits.publishersTransform = RectTransform.Of(publishers);

        var buttons = Ui.Node(root, "Buttons").Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(1000, Style.RoundButtonSize));
        var buttonRow = buttons.AddComponent<HorizontalLayoutGroup>();
        buttonRow.Spacing = 60;
        buttonRow.ChildAlignment = TextAnchor.MiddleCenter;
        credits.buttons = buttons;
        // The row's layout group places the buttons, so each gets the same centre anchor and a
        // zero offset; the order of creation is the order from left to right.
        Ui.RoundButton(buttons, "BackButton", new Vector2(0.5f, 0.5f), Vector2.Zero, Style.Coral, "back", credits.ClickBack);
        Ui.RoundButton(buttons, "ReplayButton", new Vector2(0.5f, 0.5f), Vector2.Zero, Style.Mint, "reload", credits.ClickReplay);
        // Record and export are kept in fields because SetUpColoring and SetUpStory switch them
        // one by one; back and replay show whenever the row does.
        credits.recordButton = Ui.RoundButton(buttons, "RecordButton", new Vector2(0.5f, 0.5f), Vector2.Zero, Style.Grape, "record", credits.ClickRecord).SceneObject;
        credits.exportButton = Ui.RoundButton(buttons, "ExportButton", new Vector2(0.5f, 0.5f), Vector2.Zero, Style.Sky, "upload", credits.ClickExport).SceneObject;
        buttons.SetActive(false);
        return credits;
    }

    private static SceneObject BuildCreditPreview(SceneObject? parent)
    {
        var root = Ui.Node(parent ?? throw new ArgumentNullException(nameof(parent), "Previews are made under their row."), "ColoringPreviewCredit");
        RectTransform.Of(root).SizeDelta = PreviewSize;
        Ui.Card(root, Style.Paper, 16);
        // CreditCanvas finds this child by the name Image to set its texture, so the name has to
        // match there.
        Ui.Node(root, "Image").Span(Vector2.Zero, Vector2.One, 8).AddComponent<RawImage>().RaycastTarget = false;
        return root;
    }
}
