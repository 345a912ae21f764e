namespace Zorvalide.Platform.Textures;

/// <summary>The Adler-32 checksum that closes a zlib stream, with the checksum of two joined pieces from theirs.</summary>
internal static class Adler32
{
    public const uint Initial = 1;
    private const uint Modulus = 65521;

    // The largest count of bytes whose sums cannot overflow 32 bits before the next reduction.
    private const int Block = 5552;

    public static uint Append(uint adler, ReadOnlySpan<byte> data)
    {
        uint a = adler & 0xFFFF, b = adler >> 16;
        while (!data.IsEmpty)
        {
            var block = data[..Math.Min(Block, data.Length)];
            foreach (var value in block)
            {
                a += value;
                b += a;
            }
            a %= Modulus;
            b %= Modulus;
            data = data[block.Length..];
        }
        return b << 16 | a;
    }

    /// <summary>
    /// The checksum of X followed by Y from those of X and of Y (<paramref name="lengthY"/> bytes): with A = 1 + Σ bytes
    /// and B = Σ of the running A's, A(XY) = A(X) + A(Y) − 1 and B(XY) = B(X) + B(Y) + |Y|·(A(X) − 1), modulo 65521.
    /// </summary>
    public static uint Combine(uint adlerX, uint adlerY, long lengthY)
    {
        ulong aX = adlerX & 0xFFFF, bX = adlerX >> 16, aY = adlerY & 0xFFFF, bY = adlerY >> 16;
        var n = (ulong)(lengthY % Modulus);
        var a = (aX + aY + Modulus - 1) % Modulus;
        var b = (bX + bY + n * ((aX + Modulus - 1) % Modulus)) % Modulus;
        return (uint)(b << 16 | a);
    }
}
