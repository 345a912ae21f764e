namespace Zorvalide.Playback;

/// <summary>Which soundtrack a run of the player plays where a page's narration is optional.</summary>
public enum audioToPlayType
{
    /// <summary>The family's recording over the background music where one exists, else the main soundtrack.</summary>
    MyRecordingIfAvailable = 0,

    /// <summary>The main soundtrack; optional narrations are not played.</summary>
    DefaultSoundtrack = 1,
}
