namespace Zorvalide.Desktop.Video;

/// <summary>A step of making a video failed, for the reason in <see cref="Problem"/>.</summary>
internal sealed class VideoException(VideoProblem problem) : Exception(problem.Detail)
{
    public VideoProblem Problem { get; } = problem;
}
