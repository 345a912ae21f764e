/*
 * Times PngCheck.Problem on one file for each named picture. Setup builds the picture's bytes,
 * writes them to a folder of its own and prints the check's verdict once before anything is
 * measured. The photo comes from the texture encoder; the other three are assembled by Image and
 * Chunk, which let the declared size and the inflated amount be chosen separately.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Zorvalide.Platform.Textures;
using Zorvalide.Server.Uploads;

namespace Zorvalide.Benchmarks.Packages;

/// <summary>
/// The check of an uploaded PNG before the server takes it: a colouring photo, the largest image the bounds
/// let through (8192×4882 RGBA at 16 bits, 320 MB of rows deflated), one that inflates far beyond what it
/// declares, and a 2.4 MB file declaring 50000×50000.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class PngCheckBenchmarks
{
    private string folder = "";

    /// <summary>
    /// Each value both selects the case in Setup and becomes the file's name, so it must be valid
    /// in a file name.
    /// </summary>
    [Params("photo 2048x1280", "largest within bounds", "inflates beyond its header", "declares 50000x50000")]
    public string Picture { get; set; } = "";

    private string Path => System.IO.Path.Combine(folder, Picture + ".png");

    [GlobalSetup]
    public void Setup()
    {
        folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zorvalide-bench-png-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // A row is one filter byte plus its pixels: 8192 pixels of 4 channels at 2 bytes make
        // 65,537 bytes, and 4,882 rows make 319,951,634. The third picture declares 67,112,960
        // bytes but inflates to 629,145,600. The last holds just what it declares, 2,500,050,000
        // bytes, which is beyond an int and so needs the long.
        var bytes = Picture switch
        {
            "photo 2048x1280" => Photo(),
            "largest within bounds" => Image(8192, 4882, 16, 6, 4882L * (1 + 8192 * 8)),
            "inflates beyond its header" => Image(4096, 4096, 8, 6, 600L * 1024 * 1024),
            _ => Image(50000, 50000, 8, 0, 50000L * 50001),
        };
        File.WriteAllBytes(Path, bytes);
        Console.WriteLine($"// {Picture}: {bytes.Length:N0} bytes, {PngCheck.Problem(Path) ?? "taken"}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public string? Check() => PngCheck.Problem(Path);

    private static byte[] Photo()
    {
        var texture = new Texture2D(2048, 1280);
        // The fixed seed gives the same picture on each run. The noise keeps it from compressing
        // to almost nothing, and since shade is at least 200, taking off up to 59 cannot wrap the
        // byte.
        var random = new Random(3);
        var pixels = texture.Pixels;
        for (var i = 0; i < pixels.Length; i++)
        {
            var shade = (byte)(200 + random.Next(40));
            pixels[i] = new Color32(shade, (byte)(shade - (i / 2048 % 60)), (byte)(i % 2048 / 16), 255);
        }
        return texture.EncodeToPng();
    }

    /// <summary>A PNG of zero rows, <paramref name="rawBytes"/> of them once inflated, whatever the header says.</summary>
    private static byte[] Image(int width, int height, byte depth, byte colour, long rawBytes)
    {
        using var data = new MemoryStream();
        // The stream must be disposed before the data is taken, as that writes the last block and
        // the checksum.
        using (var zlib = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var left = rawBytes; left > 0; left -= zeros.Length)
            {
                zlib.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
            }
        }
        // The three bytes left at zero are the compression method, the filter method and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = depth;
        header[9] = colour;
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", data.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and CRC, with the numbers big-endian as PNG requires. The length
    /// counts the data alone, while the CRC covers type and data, so the empty IEND has length 0
    /// but still a CRC over its four letters.
    /// </summary>
    private static void Chunk(Stream file, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(head.AsSpan(4));
        crc.Append(data);
        file.Write(head);
        file.Write(data);
        var check = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(check, crc.GetCurrentHashAsUInt32());
        file.Write(check);
    }
}
