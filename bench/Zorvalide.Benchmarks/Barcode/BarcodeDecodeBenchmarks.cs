using BenchmarkDotNet.Attributes;
using Zorvalide.Platform.Barcode;
using Zorvalide.Platform.Textures;
using Zorvalide.Tests.Support;
using ZXing;

namespace Zorvalide.Benchmarks.Barcode;

/// <summary>
/// One decode of the scanning screen: a 900×900 camera frame, the largest the screen opens, with the book's QR link,
/// its ISBN barcode (each turned by 5°, as a hand holds a phone), blank paper, or a busy picture with no code (blocks of
/// random grey, where the finder pattern search has the most to reject).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class BarcodeDecodeBenchmarks
{
    private const int Side = 900;

    private readonly BarcodeDecoder decoder = new();
    private Color32[] frame = [];

    [Params("QR", "EAN13", "Empty", "Busy")]
    public string Frame { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        frame = Frame switch
        {
            "QR" => CodePicture.Draw(BarcodeFormat.QR_CODE, "https://zorvalide.example/q/?i=412", Side, Side, degrees: 5),
            "EAN13" => CodePicture.Draw(BarcodeFormat.EAN_13, "9780306406157", Side, Side, degrees: 5),
            "Empty" => CodePicture.Blank(Side, Side),
            _ => Busy(),
        };
        var found = decoder.Decode(frame, Side, Side);
        if ((found == null) != Frame is "Empty" or "Busy")
        {
            throw new InvalidOperationException($"The {Frame} frame decoded as {found?.ToString() ?? "nothing"}.");
        }
    }

    [Benchmark]
    public BarcodeResult? Decode() => decoder.Decode(frame, Side, Side);

    private static Color32[] Busy()
    {
        var random = new Random(7);
        var pixels = new Color32[Side * Side];
        var blocks = new byte[(Side / 6 + 1) * (Side / 6 + 1)];
        random.NextBytes(blocks);
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                var grey = blocks[y / 6 * (Side / 6 + 1) + x / 6];
                pixels[y * Side + x] = new Color32(grey, grey, grey, 255);
            }
        }
        return pixels;
    }
}
