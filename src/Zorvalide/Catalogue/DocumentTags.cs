using System.Text;

namespace Zorvalide.Catalogue;

/// <summary>
/// The catalogue server's entity tags of the stored app-data document, kept in a file beside it, one a line. A server
/// gives each content coding of a document its own tag, and which coding it sends can change from one answer to the
/// next, so every tag seen for the stored copy's text is kept and all are sent.
/// </summary>
internal static class DocumentTags
{
    /// <summary>Identity, Brotli and gzip: a tag older than these is dropped.</summary>
    private const int MaxTags = 3;

    /// <summary>A file longer than this is not read.</summary>
    private const int MaxFileBytes = 4096;

    /// <summary>The tags in the file; none when there is no file, or it cannot be read or its tags not sent as they are.</summary>
    public static IReadOnlyList<string> Read(string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists || file.Length > MaxFileBytes)
            {
                return [];
            }
            var tags = File.ReadAllText(path, Encoding.UTF8).Split('\n');
            return tags.Length <= MaxTags && tags.All(tag => tag.Length > 0 && tag.AsSpan().IndexOfAny('\r', '\0') < 0) ? tags : [];
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    public static byte[] Encode(IReadOnlyList<string> tags) => Encoding.UTF8.GetBytes(string.Join('\n', tags));

    /// <summary>The If-None-Match value that names every tag; none when there is none.</summary>
    public static string? IfNoneMatch(IReadOnlyList<string> tags) => tags.Count == 0 ? null : string.Join(", ", tags);

    /// <summary><paramref name="tags"/> and then <paramref name="tag"/>, the oldest dropped beyond three.</summary>
    public static IReadOnlyList<string> With(IReadOnlyList<string> tags, string tag) => [.. tags.Append(tag).TakeLast(MaxTags)];
}
