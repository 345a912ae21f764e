/*
 * Computes the checksum with lookup tables built once at type initialisation. Data in pieces
 * starts from Initial, passes each result into the next Append, and calls Finish once at the end;
 * Compute does this for a single span.
 */
namespace Zorvalide.Platform.Textures;

/// <summary>The CRC-32 of PNG chunks (polynomial 0xEDB88320), eight bytes per step.</summary>
internal static class Crc32
{
    public const uint Initial = 0xFFFFFFFFu;

    private static readonly uint[] Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data) => Finish(Append(Initial, data));

    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;

    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        var table = Table;
        var i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            // The running value folds into the first four bytes, lowest byte first. Byte 0 has
            // seven bytes after it in the step, so it uses table 7; the last byte uses table 0.
            var low = crc ^ (uint)(data[i] | data[i + 1] << 8 | data[i + 2] << 16 | data[i + 3] << 24);
            crc = table[7 * 256 + (low & 0xFF)]
                ^ table[6 * 256 + ((low >> 8) & 0xFF)]
                ^ table[5 * 256 + ((low >> 16) & 0xFF)]
                ^ table[4 * 256 + (low >> 24)]
                ^ table[3 * 256 + data[i + 4]]
                ^ table[2 * 256 + data[i + 5]]
                ^ table[1 * 256 + data[i + 6]]
                ^ table[data[i + 7]];
        }
        // Takes the remaining 0 to 7 bytes singly: 13 bytes make one step of eight and five here.
        for (; i < data.Length; i++)
        {
            crc = table[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[8 * 256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        for (var n = 0; n < 256; n++)
        {
            for (var s = 1; s < 8; s++)
            {
                var previous = table[(s - 1) * 256 + n];
                // Table s advances table s - 1 by one zero byte, so table 0 must be complete
                // first.
                table[s * 256 + n] = table[previous & 0xFF] ^ (previous >> 8);
            }
        }
        return table;
    }
}
