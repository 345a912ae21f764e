using Zorvalide.Platform.Audio;

namespace Zorvalide.Catalogue;

/// <summary>What the timed events of an animation ask of the player that runs them.</summary>
public interface IAnimationPlayer
{
    /// <summary>The current animation's narration is optional and the default soundtrack was chosen.</summary>
    bool SkipAudioRecordingEvent();

    /// <summary>Every narration is to be recorded again, even where a recording exists.</summary>
    bool RecordsNarrationAgain { get; }

    /// <summary>The run is being recorded as a video.</summary>
    bool IsRecordingVideo { get; }

    /// <summary>Plays a recorded narration on the narration audio source.</summary>
    void PlayNarration(AudioClip clip);

    void PauseAnimation();

    /// <summary>Opens the narration recorder for <paramref name="recording"/>.</summary>
    void OpenAudioRecorder(AudioRecording recording, bool skipQuestion);
}
