using Zorvalide.Foundation;
using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Json;

namespace Zorvalide.Catalogue;

/// <summary>A narration slot of an animation: the family's recording of a prompt text, played at <see cref="AnimationEvent.startAt"/>.</summary>
public sealed class AudioRecording : AnimationEvent
{
    public readonly string filePath;
    public readonly float length;
    public readonly string text;
    public readonly bool optional;

    /// <summary>The loaded narration, filled by each load of the animation.</summary>
    public AudioClip? audioClip;

    /// <param name="json">The slot object: "id", "length", "start_at", "text".</param>
    public AudioRecording(JsonValue json, BookVersion bookVersion, bool pOptional)
    {
        var id = SafePath.RequireSegment(json.RequireText("id"), "narration id");
        filePath = Tools.CombinePaths(bookVersion.GetPersistanteUserBookPath(), "audio_record", id + ".wav");
        length = json.RequireNumber("length");
        startAt = json.RequireNumber("start_at");
        if (startAt <= 0)
        {
            Log.Warning("AudioRecording StartAt should not be at 0");
        }
        var translated = json.RequireObject("text")[bookVersion.languageCode];
        text = translated is { IsString: true } ? translated.AsString.Replace("\\n", "\n") : "- No Text -";
        optional = pOptional;
    }

    public bool Exist() => File.Exists(filePath);

    public bool RecordingIsNeeded(bool forceAudioRecording) => !Exist() || forceAudioRecording;

    public override void Start(IAnimationPlayer animationPlayer, ZVAnimation zvAnimation)
    {
        if (animationPlayer.SkipAudioRecordingEvent())
        {
            return;
        }
        if (!animationPlayer.ForceAudioRecording && Exist())
        {
            if (audioClip != null)
            {
                animationPlayer.PlayNarration(audioClip);
            }
            return;
        }
        if (animationPlayer.IsRecordingVideo)
        {
            return;
        }
        animationPlayer.PauseAnimation();
        animationPlayer.OpenAudioRecorder(this, animationPlayer.ForceAudioRecording);
    }
}
