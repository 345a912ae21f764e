using System.Buffers.Binary;

namespace Zorvalide.Server.Uploads;

/// <summary>Tells whether a file is a PNG image by its structure: the signature, a header chunk first,
/// image data, and the end chunk exactly at the end of the file.</summary>
internal static class PngCheck
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPng(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        Span<byte> head = stackalloc byte[8];
        if (!TryRead(stream, head) || !head.SequenceEqual(Signature))
        {
            return false;
        }
        Span<byte> header = stackalloc byte[13];
        var first = true;
        var hasData = false;
        while (true)
        {
            if (!TryRead(stream, head))
            {
                return false;
            }
            var length = BinaryPrimitives.ReadUInt32BigEndian(head);
            var type = System.Text.Encoding.ASCII.GetString(head[4..]);
            if (length > int.MaxValue || !type.All(char.IsAsciiLetter) || (first && (type != "IHDR" || length != 13)))
            {
                return false;
            }
            if (first)
            {
                if (!TryRead(stream, header) || BinaryPrimitives.ReadUInt32BigEndian(header) == 0 || BinaryPrimitives.ReadUInt32BigEndian(header[4..]) == 0)
                {
                    return false;
                }
                length = 0;
            }
            // The chunk's data (what is left of it) and its check value.
            var next = stream.Position + length + 4;
            if (next > stream.Length)
            {
                return false;
            }
            stream.Position = next;
            first = false;
            hasData |= type == "IDAT";
            if (type == "IEND")
            {
                return hasData && stream.Position == stream.Length;
            }
        }
    }

    private static bool TryRead(Stream stream, Span<byte> buffer)
    {
        try
        {
            stream.ReadExactly(buffer);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }
}
