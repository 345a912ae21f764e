/*
 * Assembles the narration panel and connects it with the player in both directions. Build reads
 * player.animationControlUI, so the player's own layout has to be complete first; it then fills
 * the fields of RecordingAudioInterface, points the three buttons at its methods and stores the
 * panel in the player. The prompt and error labels get their text later from the recorder.
 * Register has to run before the first volume bar is drawn, because the recorder instantiates bars
 * by template name.
 */
using System.Numerics;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Resources;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>Builds the narration recorder's panel over the player (prompt lines, timeline with its volume bars and cursor,
/// the record, replay and continue buttons) and the bar template "VolumeBar".</summary>
internal static class RecorderLayout
{
    private const float TimelineWidth = 1500;
    private const float TimelineHeight = 150;
    /// <summary>
    /// Left edge, half-way up: the recorder places cursor and bars at timeline width times
    /// progress, so 0.5 puts them 750 units from this point.
    /// </summary>
    private static readonly Vector2 MiddleLeft = new(0, 0.5f);

    public static void Register(ResourceRegistry resources) => resources.RegisterTemplate(RecordingAudioInterface.VolumeBarTemplate, BuildBar);

    public static RecordingAudioInterface Build(AnimationPlayer player)
    {
        var recorder = ScreenFactory.Create<RecordingAudioInterface>(player.SceneObject, "RecordingAudioInterface", Color.Clear, visible: true);
        var root = recorder.SceneObject;
        recorder.animationPlayer = player;
        recorder.animationControlUI = player.animationControlUI;
        recorder.audioSource = root.AddComponent<AudioSource>();
        recorder.audioSource.Volume = 1;

        var card = Ui.Node(root, "Card").Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1800, 650));
        Ui.Card(card, Style.Cream.WithAlpha(0.94f));
        recorder.messageText = Ui.Label(Ui.Node(card, "MessageText").Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(1700, 100)),
            "", Style.HeadingSize, Style.Ink);
        recorder.nextMessageText = Ui.Label(Ui.Node(card, "NextMessageText").Place(new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(1700, 60)),
            "", Style.BodySize, Style.SoftInk);
        recorder.errorText = Ui.Label(Ui.Node(card, "ErrorText").Place(new Vector2(0.5f, 1), new Vector2(0, -196), new Vector2(1700, 96)),
            "", Style.CaptionSize, Style.Coral);
        recorder.errorText.SceneObject.SetActive(false);

        var timeline = Ui.Node(card, "Timeline").Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(TimelineWidth, TimelineHeight));
        Ui.Paint(timeline, Style.SoftInk.WithAlpha(0.12f));
        recorder.timeline = RectTransform.Of(timeline);
        recorder.volumeBars = Ui.Fill(timeline, "VolumeBars");

        var cursor = Ui.Node(timeline, "Cursor").Place(MiddleLeft, Vector2.Zero, new Vector2(6, TimelineHeight + 30));
        // Centres the cursor on its position, so its middle marks the time; at 180 units tall it
        // stands out 15 above and below the timeline.
        RectTransform.Of(cursor).Pivot = new Vector2(0.5f, 0.5f);
        Ui.Paint(cursor, Style.Coral);
        recorder.cursorPos = RectTransform.Of(cursor);
        recorder.cursorText = Ui.Label(Ui.Node(cursor, "CursorText").Place(new Vector2(0.5f, 1), new Vector2(0, 50), new Vector2(200, 44)),
            "", Style.CaptionSize, Style.Coral);
        cursor.SetActive(false);

        // Never changes, so no field keeps it. The three counts stand 750 units left of the
        // centre, on it and 750 right of it, matching the timeline's ends and middle.
        Ui.Label(Ui.Node(card, "StartCount").Place(new Vector2(0.5f, 0), new Vector2(-TimelineWidth / 2, 150), new Vector2(200, 44)), "00:00", Style.CaptionSize, Style.SoftInk);
        recorder.middleCount = Ui.Label(Ui.Node(card, "MiddleCount").Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(200, 44)), "", Style.CaptionSize, Style.SoftInk);
        recorder.endCount = Ui.Label(Ui.Node(card, "EndCount").Place(new Vector2(0.5f, 0), new Vector2(TimelineWidth / 2, 150), new Vector2(200, 44)), "", Style.CaptionSize, Style.SoftInk);

        var buttons = Ui.Node(card, "Buttons").Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(700, Style.RoundButtonSize));
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 80;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // Kept as a Button rather than its SceneObject, since the recorder switches Interactable
        // on all three while it records or replays.
        recorder.recordButton = Ui.RoundButton(buttons, "RecordButton", new Vector2(0.5f, 0.5f), Vector2.Zero, Style.Coral, "record", recorder.PressRecording);
        recorder.replayButton = Ui.RoundButton(buttons, "ReplayButton", new Vector2(0.5f, 0.5f), Vector2.Zero, Style.Mint, "play", recorder.PlayRecord);
        recorder.continueButton = Ui.RoundButton(buttons, "ContinueButton", new Vector2(0.5f, 0.5f), Vector2.Zero, Style.Sky, "check", recorder.QuitRecording);

        player.recordingAudioInterface = recorder;
        // Comes last because the recorder's OnDisable uses audioSource and animationControlUI,
        // which have to be assigned by then.
        root.SetActive(false);
        return recorder;
    }

    /// <summary>A bar of the timeline's full height, scaled down vertically by its level.</summary>
    private static SceneObject BuildBar(SceneObject? parent)
    {
        // The bar is 3 wide and 140 high. At 100 bars a second, a slot of 10 seconds has 1000 bars
        // 1.5 units apart, so they overlap; up to 5 seconds they do not.
        var bar = Ui.Node(parent ?? throw new ArgumentNullException(nameof(parent)), "VolumeBar").Place(MiddleLeft, Vector2.Zero, new Vector2(3, TimelineHeight - 10));
        // The centre pivot makes the vertical scale shrink the bar evenly about the middle line: a
        // level of 0.5 leaves 70 of the 140 units.
        RectTransform.Of(bar).Pivot = new Vector2(0.5f, 0.5f);
        Ui.Paint(bar, Style.Grape);
        return bar;
    }
}
