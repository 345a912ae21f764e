namespace Zorvalide.Desktop.Video;

/// <summary>How a video turned out: its path, or the problem that stopped it; <see cref="ReadyAfter"/> is the time from the
/// end of the recording.</summary>
internal sealed record VideoOutcome(string? Path, VideoProblem? Problem)
{
    public TimeSpan ReadyAfter { get; init; }
}
