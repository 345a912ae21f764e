using System.Buffers;

namespace Zorvalide.Platform.Storage;

/// <summary>Replaces files so that a crash during a write leaves the previous file whole.</summary>
public static class AtomicFile
{
    private const string TemporarySuffix = ".tmp";
    private const int GuidLength = 32;
    private static readonly SearchValues<char> GuidDigits = SearchValues.Create("0123456789abcdef");

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var temporary = WriteBeside(path, bytes);
        try
        {
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }

    /// <summary>Writes <paramref name="bytes"/> whole to a fresh temporary file beside <paramref name="path"/> and gives its name:
    /// moving it onto <paramref name="path"/> later replaces the file at once (the slow part, the write, can run elsewhere).</summary>
    public static string WriteBeside(string path, ReadOnlySpan<byte> bytes)
    {
        var temporary = TemporaryPathFor(path);
        try
        {
            using var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
        return temporary;
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A fresh name beside <paramref name="path"/>, in the same folder so the final move is a rename.</summary>
    public static string TemporaryPathFor(string path) =>
        path + "." + Guid.NewGuid().ToString("N") + TemporarySuffix;

    /// <summary>Whether <paramref name="fileName"/> is one of <see cref="TemporaryPathFor"/>'s names.</summary>
    public static bool IsTemporaryName(string fileName)
    {
        if (!fileName.EndsWith(TemporarySuffix, StringComparison.Ordinal) || fileName.Length < GuidLength + 1 + TemporarySuffix.Length)
        {
            return false;
        }
        var guidStart = fileName.Length - TemporarySuffix.Length - GuidLength;
        return fileName[guidStart - 1] == '.' && !fileName.AsSpan(guidStart, GuidLength).ContainsAnyExcept(GuidDigits);
    }

}
