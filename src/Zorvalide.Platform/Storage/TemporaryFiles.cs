namespace Zorvalide.Platform.Storage;

/// <summary>Temporary files of writes and downloads that a killed process left behind.</summary>
public static class TemporaryFiles
{
    /// <summary>How long a temporary file must have been left untouched to count as abandoned: a running write or
    /// transfer (of another instance of the app, say) touches its file far more often.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(10);

    /// <summary>Removes, under <paramref name="folder"/>, every temporary file of <see cref="AtomicFile"/> (downloads use the same names)
    /// last written more than <paramref name="olderThan"/> ago.</summary>
    /// <returns>The number of files and bytes removed.</returns>
    public static (int Files, long Bytes) RemoveStale(string folder, TimeSpan olderThan)
    {
        if (!Directory.Exists(folder))
        {
            return (0, 0);
        }
        var limit = DateTime.UtcNow - olderThan;
        var (files, bytes) = (0, 0L);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*.tmp", options))
        {
            if (!AtomicFile.IsTemporaryName(file.Name) || file.LastWriteTimeUtc > limit)
            {
                continue;
            }
            try
            {
                var length = file.Length;
                file.Delete();
                files++;
                bytes += length;
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                // Left for the next start.
            }
        }
        return (files, bytes);
    }
}
