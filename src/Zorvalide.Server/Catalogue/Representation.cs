using Microsoft.Extensions.Primitives;

namespace Zorvalide.Server.Catalogue;

/// <summary>
/// The document's bytes in one content coding, with the header values of an answer that sends them: its
/// entity tag (the content hash, marked with the coding, so each coding's bytes have a tag of their own).
/// </summary>
internal sealed class Representation(byte[] bytes, string tag, string? coding)
{
    public byte[] Bytes { get; } = bytes;

    /// <summary>The tag as a header writes it, between double quotes.</summary>
    public string Tag { get; } = tag;

    public StringValues TagHeader { get; } = new(tag);

    /// <summary>"br" or "gzip"; null for the bytes as the file holds them.</summary>
    public StringValues Coding { get; } = coding is null ? StringValues.Empty : new StringValues(coding);
}
