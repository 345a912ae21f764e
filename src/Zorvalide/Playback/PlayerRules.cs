using Zorvalide.Catalogue;
using Zorvalide.Platform.Audio;

namespace Zorvalide.Playback;

/// <summary>The decisions of the animation player that depend only on what it plays and how it was asked to.</summary>
public static class PlayerRules
{
    /// <summary>The background soundtrack when the optional narration of <paramref name="animation"/> has a recording to lay over it, else the main one.</summary>
    public static AudioClip? SoundtrackOf(ZVAnimation animation, audioToPlayType audioToPlay) =>
        PlaysOverBackground(animation, audioToPlay) ? animation.backgroundAudioClip : animation.audioClip;

    public static bool PlaysOverBackground(ZVAnimation animation, audioToPlayType audioToPlay) =>
        animation.audioRecordingIsOptional && audioToPlay == audioToPlayType.MyRecordingIfAvailable
        && animation.audioRecordings is [var slot, ..] && slot.Exist();

    /// <summary>Whether the soundtrack waits for the recorder: an optional narration to be recorded right at the start of the clip.</summary>
    public static bool PauseAudioOnStart(ZVAnimation animation, audioToPlayType audioToPlay, bool forceAudioRecording, bool recordingVideo) =>
        !recordingVideo && animation.audioRecordingIsOptional && audioToPlay == audioToPlayType.MyRecordingIfAvailable
        && animation.audioRecordings is [var slot, ..] && (forceAudioRecording || !slot.Exist()) && slot.startAt < 0.01f;

    /// <summary>Whether the player keeps waiting before the fade at the end of a clip: the clip has not started, the recorder
    /// is open, or the clip is not yet within <paramref name="fadeTime"/> of its end.</summary>
    public static bool KeepsPlaying(float clipTime, float clipLength, bool recorderOpen, float fadeTime) =>
        !(clipTime > 0) || recorderOpen || clipTime < clipLength - fadeTime;

    /// <summary>How far a run has got, in [0, 1]: whole animations played, and the part of the current one.</summary>
    public static float Progress(int animationIndex, float? clipTime, float clipLength, int animationCount)
    {
        if (animationCount <= 0)
        {
            return 0;
        }
        var part = clipTime is { } time && clipLength > 0 ? time / clipLength : 0;
        return (animationIndex + part) / animationCount;
    }

    /// <summary>Whether leaving the player offers the review prompt: a run of three or more animations, the prompt due, no video run.</summary>
    public static bool OffersReview(int totalAnimationCount, bool reviewDue, bool recordingVideo) =>
        totalAnimationCount > 2 && reviewDue && !recordingVideo;
}
