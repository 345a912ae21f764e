namespace Zorvalide.Desktop.Video;

/// <summary>
/// Joins a recorded picture and its sound into an MP4 (the H.264 picture copied, the sound encoded as AAC) in a folder.
/// The file is written under a hidden temporary name in that folder and renamed when whole, so the folder never holds
/// half a video; temporary files that a killed run left there are removed the next time.
/// </summary>
internal static class VideoAssembler
{
    public const string TemporarySuffix = ".mp4.partial";

    private static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(10);

    /// <returns>The path of the video: <paramref name="movieName"/> + ".mp4", numbered when the name is taken.</returns>
    /// <exception cref="VideoException">ffmpeg failed, the disk is full, or the folder cannot be written.</exception>
    public static async Task<string> AssembleAsync(string ffmpeg, string picturePath, string soundPath, string folder, string movieName, CancellationToken cancellation = default)
    {
        if (movieName.Length == 0 || Path.GetFileName(movieName) != movieName || movieName.StartsWith('.'))
        {
            throw new VideoException(VideoProblem.EncoderFailed($"\"{movieName}\" is no file name for a video."));
        }
        string temporary;
        try
        {
            Directory.CreateDirectory(folder);
            RemoveStale(folder);
            temporary = Path.Combine(folder, $".{movieName}.{Guid.NewGuid():N}{TemporarySuffix}");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new VideoException(Ffmpeg.SaysDiskFull(exception.Message) ? VideoProblem.DiskFull(exception.Message)
                : VideoProblem.EncoderFailed($"The videos folder {folder} cannot be written: {exception.Message}"));
        }
        try
        {
            string[] arguments =
            [
                "-hide_banner", "-loglevel", "error", "-nostdin", "-y",
                "-i", picturePath, "-i", soundPath,
                "-map", "0:v:0", "-map", "1:a:0", "-c:v", "copy", "-c:a", "aac", "-b:a", "160k",
                "-movflags", "+faststart", "-f", "mp4", temporary,
            ];
            var (exitCode, errors) = await Ffmpeg.RunAsync(ffmpeg, arguments, cancellation).ConfigureAwait(false);
            if (exitCode != 0)
            {
                throw new VideoException(VideoProblem.FromEncoder("Joining the picture and the sound", exitCode, errors));
            }
            return Publish(temporary, folder, movieName);
        }
        catch (System.ComponentModel.Win32Exception exception)
        {
            throw new VideoException(VideoProblem.NoEncoder($"ffmpeg ({ffmpeg}) could not be started: {exception.Message}"));
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    /// <summary>Renames the whole file to its name; a name already taken gets a number.</summary>
    private static string Publish(string temporary, string folder, string movieName)
    {
        for (var number = 1; ; number++)
        {
            var target = Path.Combine(folder, number == 1 ? movieName + ".mp4" : $"{movieName} ({number}).mp4");
            try
            {
                File.Move(temporary, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken: the next number.
            }
        }
    }

    private static void RemoveStale(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, ".*" + TemporarySuffix))
        {
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > StaleAfter)
            {
                File.Delete(file);
            }
        }
    }
}
