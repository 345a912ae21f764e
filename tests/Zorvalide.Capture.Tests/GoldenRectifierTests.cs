/*
 * Runs each named photo through LiteralRectifier and through TextureAdjuster, and requires both to
 * agree with each other and with the recorded values. Describe turns either result into a Golden,
 * whose strings stand for exact bits, and AssertSame compares two of these stage by stage. The
 * literal reading is compared with the pipeline first and with the record second, so a failure
 * shows whether the two implementations parted or both moved away from the record. A photo name
 * needs an entry in Goldens to pass.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using System.Security.Cryptography;
using Zorvalide.Capture.Tests.Fixtures;
using Zorvalide.Platform;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Capture.Tests;

/// <summary>
/// Small page photos whose corners, homography and texture are pinned bit for bit: the app's pipeline must give what
/// the literal scalar reading gives, and both what is recorded here. Floats and doubles are written as the hex of
/// their bits, textures as the SHA-256 of their RGBA bytes and a few sampled pixels (i, j, RRGGBBAA).
/// </summary>
public class GoldenRectifierTests
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Describe drops a point whose index lies past the end of the texture, so the number of
    /// samples depends on its size. At width 200, (120, 139) has index 27920: outside a texture of
    /// 125 rows, which has 25000 pixels. The columns must stay below the reference's width, or the
    /// index would run into the next row.
    /// </summary>
    private static readonly (int I, int J)[] SampledPixels = [(0, 0), (3, 20), (57, 100), (100, 62), (150, 110), (199, 124), (120, 139)];

    /// <summary>
    /// In the order of the adjuster's corners; used for failure messages.
    /// </summary>
    private static readonly string[] CornerNames = ["BottomLeft", "TopLeft", "TopRight", "BottomRight"];

    /// <summary>
    /// Also feeds GivenCornersTests through MemberData, so a new name adds a case there too.
    /// </summary>
    public static TheoryData<string> Photos => new(GoldenPhotos.Names);

    /// <summary>
    /// Corners holds eight entries, x then y for each corner in the order of CornerNames;
    /// Homography holds nine, row by row. Since the values are text of their bits, equality has no
    /// tolerance.
    /// </summary>
    public sealed record Golden(string Photo, string[] Corners, string[] Homography, string Pixels, string[] Samples);

    /// <summary>
    /// Keyed by photo name. After an intended change of the fixture or the pipeline, the new values
    /// can be taken from the text that a failing assertion prints.
    /// </summary>
    private static readonly Dictionary<string, Golden> Goldens = new()
    {
        ["landscape"] = new(
            "82C3EEBD14FB6AD17E5FEF3EDE477F081FBEC085C5D49C5C048AAA0366F5C5A4",
            [
                "41CA6666", "418D3333",
                "41939998", "436B599A",
                "43BE4666", "4367599A",
                "43BBD99A", "414F3330",
            ],
            [
                "3FFBEAFC0F85222C", "BFAE7EDE751ACD00", "40394CCCC00004C0",
                "BF9850D1ED07F338", "3FFAE4CD37DC3268", "4031A666600000FA",
                "BEF3E6E5A146CF40", "BF30E9F225B74C00", "3FF0000000000000",
            ],
            "B474EAD3DB849EC9CEB9FB94827EC66D03DBE5104A90FB1823BA585B037A1725",
            [
                "0,0:1B1516FF", "3,20:82CD6DFF", "57,100:E4E0DEFF", "100,62:E7CB34FF",
                "150,110:1C0F19FF", "199,124:1A1418FF",
            ]),
        ["portrait"] = new(
            "54E0AEF02D16439CD16CCCCDB280E760E47C0A449EB418FEF78A16502DFDF4CE",
            [
                "41B8AE14", "413FC290",
                "4185051E", "436103D8",
                "43B52FAE", "436603D8",
                "43B2F51F", "41838A3E",
            ],
            [
                "3FFAA24D42AE16A0", "BFAC7D95BADAB800", "4037D526D4E94720",
                "3F9695D22128C918", "3FFA4284F3046480", "C0295B8B9114FC90",
                "BEE2D1D854C99300", "BF307A193D1B6100", "3FF0000000000000",
            ],
            "4CEB6C093DA45A284C99EA8CD802C9427728B8FF659D31161D9C073D9CE51C75",
            [
                "0,0:00000000", "3,20:5D8857FF", "57,100:E2E9D8FF", "100,62:EDC733FF",
                "150,110:111A1FFF", "199,124:161B19FF", "120,139:1C181AFF",
            ]),
        ["perspective"] = new(
            "33DE9C06AC103C53E9C324312E7CC97ECFE8F8D08F38A7D95B99A9DCC320F250",
            [
                "420A6666", "41E80000",
                "4213EF9D", "43654ED9",
                "43AF2979", "4358EC8C",
                "43B6A979", "42084DD2",
            ],
            [
                "3FFD5E30962EB868", "3FA2E42EDE826700", "40414CCCC0000120",
                "3FA5AE31A60E6D20", "3FFB6861555FA8C0", "403CFFFFFFFFFEBA",
                "3F40503E99466520", "3F3F961B344F0100", "3FF0000000000000",
            ],
            "7C4B6099ABFBD8EDD01D42154E34B598618A3B2EA4A621A9B37D0719234DF6A0",
            [
                "0,0:18161CFF", "3,20:C8C4BEFF", "57,100:E8DEE1FF", "100,62:EAD13FFF",
                "150,110:595B5AFF", "199,124:19121EFF",
            ]),
    };

    /// <summary>
    /// The three checks build on each other: the implementations against each other, then the
    /// fixture photo against its recorded hash, then the result against the record.
    /// </summary>
    [Theory]
    [MemberData(nameof(Photos))]
    public void PipelineMatchesTheLiteralReadingAndTheRecordedBits(string name)
    {
        var (photo, reference, screen) = GoldenPhotos.Build(name);
        var expected = LiteralRectifier.Rectify(photo, reference, screen.Width, screen.Height);
        var adjuster = new TextureAdjuster(photo, reference, screen, false, false);
        adjuster.AdjustTexture();

        var literal = Describe(photo, reference.Width, expected.CornerX, expected.CornerY, expected.Homography, expected.Pixels);
        // The pipeline keeps its corners as points and its homography as rows; both are flattened
        // here into the layout that the literal reading already returns.
        var actual = Describe(
            photo,
            reference.Width,
            adjuster.corners.Select(c => c.finalPos.X).ToArray(),
            adjuster.corners.Select(c => c.finalPos.Y).ToArray(),
            adjuster.H.SelectMany(row => row).ToArray(),
            adjuster.texResult.Pixels.ToArray());
        AssertSame(name, "literal reading", literal, "pipeline", actual);
        // Equal output alone would not show that the vector path ran, since the pixel by pixel
        // path gives the same bits. Where AVX2 is missing there is nothing to check.
        if (Avx2.IsSupported)
        {
            Assert.True(adjuster.vectorPixelCount > 0, "the processor gathers, yet the resampling ran pixel by pixel");
        }
        // An unknown name yields null and fails in the next assertion, before golden is used. The
        // photo hash is tested first because a changed input would make the later differences
        // meaningless.
        var golden = Goldens.GetValueOrDefault(name);
        Assert.True(golden != null && golden.Photo == literal.Photo, $"{name}: the fixture photo is not the recorded one\n{Text(literal)}");
        AssertSame(name, "recorded", golden, "literal reading", literal);
    }

    /// <summary>
    /// Even n takes an x and odd n a y, so n = 5 is y[2], the y of TopRight. The photo's hash is
    /// stored along with the results to tie them to their input.
    /// </summary>
    private static Golden Describe(Texture2D photo, int refWidth, float[] x, float[] y, double[] homography, Color32[] pixels) =>
        new(
            Sha256(photo.Pixels.ToArray()),
            Enumerable.Range(0, 8).Select(n => Bits(n % 2 == 0 ? x[n / 2] : y[n / 2])).ToArray(),
            homography.Select(Bits).ToArray(),
            Sha256(pixels),
            SampledPixels.Where(p => p.I + p.J * refWidth < pixels.Length).Select(p => Sample(p.I, p.J, pixels[p.I + p.J * refWidth])).ToArray());

    private static string Sample(int i, int j, Color32 c) => $"{i},{j}:{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";

    /// <summary>
    /// Goes from the earliest stage to the last, so the first failure names the stage where the
    /// results part: a moved corner changes the homography and pixels after it. The Photo hashes
    /// are left to the caller.
    /// </summary>
    private static void AssertSame(string name, string expectedLabel, Golden expected, string actualLabel, Golden actual)
    {
        for (var n = 0; n < 8; n++)
        {
            Assert.True(expected.Corners[n] == actual.Corners[n],
                $"{name}: corner {n / 2} ({CornerNames[n / 2]}) {(n % 2 == 0 ? "x" : "y")}: {expectedLabel} {expected.Corners[n]}, {actualLabel} {actual.Corners[n]}\n{Text(actual)}");
        }
        // Entry n sits at row n / 3, column n % 3; n = 5 is row 1, column 2.
        for (var n = 0; n < 9; n++)
        {
            Assert.True(expected.Homography[n] == actual.Homography[n],
                $"{name}: homography entry {n} (row {n / 3}, column {n % 3}): {expectedLabel} {expected.Homography[n]}, {actualLabel} {actual.Homography[n]}\n{Text(actual)}");
        }
        // Samples come before the hash because they show which colours differ, whereas the hash
        // only tells that some pixel does, including those not sampled.
        Assert.True(expected.Samples.SequenceEqual(actual.Samples),
            $"{name}: output pixels: {expectedLabel} {string.Join(" ", expected.Samples)}, {actualLabel} {string.Join(" ", actual.Samples)}\n{Text(actual)}");
        Assert.True(expected.Pixels == actual.Pixels, $"{name}: output hash: {expectedLabel} {expected.Pixels}, {actualLabel} {actual.Pixels}\n{Text(actual)}");
    }

    /// <summary>
    /// Writes the values as quoted strings in the order of the record's parameters, ready to be
    /// carried over into Goldens.
    /// </summary>
    private static string Text(Golden g) =>
        $"Photo: \"{g.Photo}\", Corners: [{string.Join(", ", g.Corners.Select(c => $"\"{c}\""))}], Homography: [{string.Join(", ", g.Homography.Select(c => $"\"{c}\""))}], Pixels: \"{g.Pixels}\", Samples: [{string.Join(", ", g.Samples.Select(c => $"\"{c}\""))}]";

    /// <summary>
    /// Fixed-width hex of the bits, so 1f gives 3F800000, and 0 and −0 count as different.
    /// </summary>
    private static string Bits(float value) => BitConverter.SingleToUInt32Bits(value).ToString("X8", CultureInfo.InvariantCulture);

    private static string Bits(double value) => BitConverter.DoubleToUInt64Bits(value).ToString("X16", CultureInfo.InvariantCulture);

    /// <summary>
    /// Hashes the array's memory as it lies, which makes the field layout of Color32 part of the
    /// recorded value.
    /// </summary>
    private static string Sha256(Color32[] pixels) => Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(pixels.AsSpan())));
}
