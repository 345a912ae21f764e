namespace Zorvalide.Desktop.Video;

/// <summary>Why a video could not be made: <see cref="Key"/> names the sentence the user reads, <see cref="Detail"/> goes to the log.</summary>
internal sealed record VideoProblem(string Key, string Detail)
{
    public static VideoProblem NoEncoder(string detail) => new("video_failed_no_encoder", detail);

    public static VideoProblem EncoderFailed(string detail) => new("video_failed_encoder", detail);

    public static VideoProblem DiskFull(string detail) => new("video_failed_disk_full", detail);

    public static VideoProblem NoSound(string detail) => new("video_failed_no_sound", detail);

    /// <summary>The problem of an ffmpeg run that ended with <paramref name="exitCode"/>: a full disk when its output says so.</summary>
    public static VideoProblem FromEncoder(string what, int exitCode, string errors)
    {
        var detail = $"{what}: ffmpeg ended with {exitCode}: {errors.Trim()}";
        return Ffmpeg.SaysDiskFull(errors) ? DiskFull(detail) : EncoderFailed(detail);
    }
}
