namespace Zorvalide.Desktop.Video;

/// <summary>How a video turned out: its path, or the problem that stopped it.</summary>
internal sealed record VideoOutcome(string? Path, VideoProblem? Problem);
