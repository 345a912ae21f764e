using Zorvalide.Platform.Audio;
using Zorvalide.Platform.Diagnostics;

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

    /// <param name="slot">The slot as the package or the colouring's configuration gives it.</param>
    public AudioRecording(NarrationSlot slot, BookVersion bookVersion, bool pOptional)
    {
        filePath = PackageLayout.NarrationRecording(bookVersion.GetPersistanteUserBookPath(), slot.Id);
        length = slot.Length;
        startAt = slot.StartAt;
        if (startAt <= 0)
        {
            Log.Warning("AudioRecording StartAt should not be at 0");
        }
        text = slot.TextFor(bookVersion.languageCode);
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
        if (!animationPlayer.RecordsNarrationAgain && Exist())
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
        animationPlayer.OpenAudioRecorder(this, animationPlayer.RecordsNarrationAgain);
    }
}
