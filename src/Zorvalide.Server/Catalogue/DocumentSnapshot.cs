using System.IO.Compression;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Zorvalide.Server.Catalogue;

/// <summary>
/// The app-data document as read at one moment: its bytes, their tag, when the file was written, and,
/// once compressed, the same bytes in Brotli and gzip. The compressed forms are made after the snapshot is
/// installed, so a changed document is served at once, uncompressed until they are ready.
/// </summary>
internal sealed class DocumentSnapshot
{
    /// <summary>The snapshot that makes the compressed forms, when this one is the same bytes written again.</summary>
    private readonly DocumentSnapshot? compressing;
    private Representation? brotli;
    private Representation? gzip;

    public DocumentSnapshot(byte[] bytes, string hash, DateTimeOffset written)
        : this(new Representation(bytes, "\"" + hash + "\"", null), hash, written, null)
    {
    }

    private DocumentSnapshot(Representation identity, string hash, DateTimeOffset written, DocumentSnapshot? compressing)
    {
        Identity = identity;
        Hash = hash;
        Written = written;
        LastModified = new StringValues(HeaderUtilities.FormatDate(written));
        this.compressing = compressing;
    }

    public Representation Identity { get; }

    /// <summary>The content hash that every tag of this document is made from.</summary>
    public string Hash { get; }

    public DateTimeOffset Written { get; }

    public StringValues LastModified { get; }

    public Representation? Brotli => compressing?.Brotli ?? Volatile.Read(ref brotli);

    public Representation? Gzip => compressing?.Gzip ?? Volatile.Read(ref gzip);

    /// <summary>The same bytes with another time of writing (the file touched or copied again), sharing the compressed
    /// forms, made or being made.</summary>
    public DocumentSnapshot WrittenAt(DateTimeOffset written) => new(Identity, Hash, written, compressing ?? this);

    /// <summary>Makes the compressed forms, each kept only when it is smaller than the document. The default levels:
    /// the smallest-size ones took a core for about 25 s over a 10 MB document, in the app's own embedded server too.</summary>
    public void Compress()
    {
        var bytes = Identity.Bytes;
        if (Compressed(bytes, stream => new BrotliStream(stream, CompressionLevel.Optimal, leaveOpen: true)) is { } br)
        {
            Volatile.Write(ref brotli, new Representation(br, "\"" + Hash + "-br\"", "br"));
        }
        if (Compressed(bytes, stream => new GZipStream(stream, CompressionLevel.Optimal, leaveOpen: true)) is { } gz)
        {
            Volatile.Write(ref gzip, new Representation(gz, "\"" + Hash + "-gzip\"", "gzip"));
        }
    }

    private static byte[]? Compressed(byte[] bytes, Func<Stream, Stream> compressor)
    {
        using var buffer = new MemoryStream();
        using (var stream = compressor(buffer))
        {
            stream.Write(bytes);
        }
        return buffer.Length < bytes.Length ? buffer.ToArray() : null;
    }
}
