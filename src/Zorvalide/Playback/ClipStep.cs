namespace Zorvalide.Playback;

/// <summary>What one frame of the player makes of the clip time it sees.</summary>
/// <param name="FireEvents">Whether the timed events between <see cref="From"/> and <see cref="To"/> (both left out) are due.</param>
/// <param name="IsAnimationPlaying">The clip time moved during the frame.</param>
/// <param name="StopClip">The clip has run past its length: it is stopped.</param>
/// <param name="PreviousFrameTime">The clip time the next frame starts from.</param>
public readonly record struct ClipStep(bool FireEvents, float From, float To, bool IsAnimationPlaying, bool StopClip, float PreviousFrameTime)
{
    /// <param name="clipPlaying">The scene's animation component is playing.</param>
    /// <param name="clipTime">The clip's time; none without a playback state.</param>
    public static ClipStep Next(bool clipPlaying, float? clipTime, float clipLength, float previousFrameTime)
    {
        if (clipTime is not { } time)
        {
            return new ClipStep(false, previousFrameTime, previousFrameTime, false, false, previousFrameTime);
        }
        if (time > clipLength)
        {
            return new ClipStep(clipPlaying, previousFrameTime, time, false, true, previousFrameTime);
        }
        return new ClipStep(clipPlaying, previousFrameTime, time, previousFrameTime != time, false, time);
    }
}
