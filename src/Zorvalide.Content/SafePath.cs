using System.Text;
using Zorvalide.Platform.Json;

namespace Zorvalide.Content;

/// <summary>Checks names from outside (the app-data document, packages, server answers) before they build file paths.</summary>
public static class SafePath
{
    /// <summary>The longest segment, in UTF-8 bytes: file systems take 255 per name, and the app adds to some names
    /// (an extension, a key before a cached image's name, a temporary file's suffix).</summary>
    public const int MaxSegmentBytes = 128;

    /// <summary>Returns <paramref name="name"/> when it is one plain path segment; otherwise the data is invalid.</summary>
    public static string RequireSegment(string name, string what)
    {
        if (Encoding.UTF8.GetByteCount(name) > MaxSegmentBytes)
        {
            throw new JsonDataException($"Invalid {what} \"{name[..Math.Min(name.Length, 40)]}…\": a name of at most {MaxSegmentBytes} bytes is expected");
        }
        if (!IsSegment(name))
        {
            throw new JsonDataException($"Invalid {what} \"{name}\": a plain name is expected");
        }
        return name;
    }

    public static bool IsSegment(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.AsSpan().IndexOfAny('/', '\\', '\0') < 0 && !name.Contains(':')
        && Encoding.UTF8.GetByteCount(name) <= MaxSegmentBytes;

    /// <summary>The file name at the end of a location such as "/media/logos/abc.png", checked as a segment.</summary>
    public static string RequireFileName(string location, string what)
    {
        var query = location.AsSpan().IndexOfAny('?', '#');
        var path = query < 0 ? location : location[..query];
        return RequireSegment(path[(path.LastIndexOf('/') + 1)..], what);
    }
}
