/*
 * Collects form parts in memory and encodes them into one request body. AddField and AddFile
 * append to a shared list, which Encode reads without clearing, so a second call encodes the same
 * parts under a new boundary.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Zorvalide.Platform.Http;

/// <summary>The fields and files of a multipart POST, in the order they are added.</summary>
public sealed class MultipartForm
{
    private readonly List<Part> parts = [];

    public void AddField(string name, string value) => parts.Add(new Part(name, Encoding.UTF8.GetBytes(value), null, null));

    public void AddFile(string name, byte[] content, string fileName, string contentType) =>
        parts.Add(new Part(name, content, fileName, contentType));

    /// <summary>The whole multipart body with its content type, ready to be sent.</summary>
    internal (byte[] Body, MediaTypeHeaderValue ContentType) Encode()
    {
        // The random boundary keeps the separator from matching part content; UTF-8 headers let
        // names hold non-ASCII characters.
        using var content = new MultipartFormDataContent("zv-" + Guid.NewGuid().ToString("N"))
        {
            HeaderEncodingSelector = static (_, _) => Encoding.UTF8,
        };
        foreach (var part in parts)
        {
            var section = new ByteArrayContent(part.Content);
            var disposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(part.Name) };
            if (part.FileName != null)
            {
                disposition.FileName = Quote(part.FileName);
                // A malformed type throws FormatException here, not in AddFile.
                section.Headers.ContentType = MediaTypeHeaderValue.Parse(part.ContentType!);
            }
            section.Headers.ContentDisposition = disposition;
            content.Add(section);
        }
        using var buffer = new MemoryStream();
        content.CopyTo(buffer, null, CancellationToken.None);
        return (buffer.ToArray(), content.Headers.ContentType!);
    }

    /// <summary>
    /// Backslashes are escaped first, or those added before quotes would be doubled: a"b becomes
    /// "a\"b".
    /// </summary>
    private static string Quote(string value) =>
        "\"" + value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    /// <summary>
    /// A null FileName marks a plain field, sent without a Content-Type header.
    /// </summary>
    private sealed record Part(string Name, byte[] Content, string? FileName, string? ContentType);
}
