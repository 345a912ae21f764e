/*
 * Runs the whole adjustment on synthetic page photos and checks the corners found, the
 * straightened pixels and the log. The main test asks a probe adjuster where it would predict the
 * corners, moves them by a seeded random amount, has the fixture render a page there and expects
 * the adjuster to recover those places. Two further tests compare both search modes and pin down
 * the messages for a blank photo.
 */
using System.Numerics;
using Zorvalide.Capture.Tests.Fixtures;
using Zorvalide.Platform;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Capture.Tests;

public class EndToEndTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets a host of its
    /// own.
    /// </summary>
    private readonly HeadlessHost host = new();

    public static TheoryData<int, int, int, int, int, int, bool, int> Photos => new()
    {
        // photo (landscape size), screen, reference, portrait, seed
        { 1600, 1000, 1600, 1000, 1024, 640, false, 1 },
        { 1920, 1080, 2340, 1080, 1024, 768, false, 2 },
        { 1440, 1080, 2340, 1080, 1024, 640, true, 3 },
        { 2048, 1536, 2048, 1536, 2048, 1536, true, 4 },
    };

    [Theory]
    [MemberData(nameof(Photos))]
    public void FindsTheFrameAndStraightensThePage(int width, int height, int screenWidth, int screenHeight, int refWidth, int refRows, bool portrait, int seed)
    {
        var screen = new Resolution(screenWidth, screenHeight);
        var fixture = new PageFixture(refWidth, refRows);
        var (predicted, cropWidth) = Prediction(width, height, fixture.Reference, screen);
        // The largest displacement is 1.5 % of the crop width, for example 24 pixels on a crop
        // 1600 wide.
        var truth = Displaced(predicted, 0.015f * cropWidth, seed);
        var landscape = fixture.Photo(width, height, truth, seed);
        // Only the photo is turned; truth stays in landscape coordinates, which is also where the
        // adjuster reports its corners, so the comparison below needs no conversion.
        var photo = portrait ? PageFixture.Portrait(landscape) : landscape;

        var adjuster = new TextureAdjuster(photo, fixture.Reference, screen, false, false);
        adjuster.AdjustTexture();

        for (var k = 0; k < 4; k++)
        {
            // Both arrays must share the order bottom-left, top-left, top-right, bottom-right, as
            // corners are paired by index alone.
            var error = Vector2.Distance(adjuster.corners[k].finalPos, truth[k]);
            Assert.True(error <= 5, $"{adjuster.corners[k].orientation}: found {adjuster.corners[k].finalPos}, true {truth[k]}");
        }
        AssertCloseToThePage(adjuster.texResult, fixture);
    }

    [Fact]
    public void CornersSearchedTogetherGiveWhatTheySearchedOneByOneGive()
    {
        var screen = new Resolution(1600, 1000);
        var fixture = new PageFixture(1024, 700);
        var photo = fixture.Photo(1600, 1000, [new(90, 41), new(72, 957), new(1530, 944), new(1507, 62)], 5);
        var together = new TextureAdjuster(photo, fixture.Reference, screen, false, false);
        // The last argument is the only difference between the two adjusters, so any deviation
        // below comes from the way the corners are searched.
        var oneByOne = new TextureAdjuster(photo, fixture.Reference, screen, false, true);

        together.AdjustTexture();
        oneByOne.AdjustTexture();

        // Positions and pixels must be equal without tolerance; a search that depended on another
        // corner's progress would show up here.
        Assert.Equal(oneByOne.corners.Select(c => c.finalPos), together.corners.Select(c => c.finalPos));
        Assert.Equal(oneByOne.texResult.Pixels.ToArray(), together.texResult.Pixels.ToArray());
    }

    [Fact]
    public void CornersNotFoundAreLoggedInCornerOrderOnTheCallersThread()
    {
        var blank = new Texture2D(320, 200);
        blank.Pixels.Fill(new Color32(250, 250, 250, 255));
        var adjuster = new TextureAdjuster(blank, new Texture2D(64, 40), new Resolution(320, 200), false, false);
        var log = host.Log;

        adjuster.AdjustTexture();

        // The whole list is compared, so a missing, extra or reordered message fails the test.
        Assert.Equal(["Cannot find corner: BottomLeft", "Cannot find corner: TopLeft", "Cannot find corner: TopRight", "Cannot find corner: BottomRight"], log.Lines);
    }

    /// <summary>
    /// Checks two regions by different rules: pixels below the page band or transparent in the
    /// reference must be untouched, while at least 95 % of the others must be within 40 levels of
    /// the page in their worst channel. The remaining 5 % leaves room for sharp edges, where a
    /// small corner error picks the neighbouring colour.
    /// </summary>
    private static void AssertCloseToThePage(Texture2D result, PageFixture fixture)
    {
        var o = fixture.BandOrigin;
        int opaque = 0, close = 0;
        for (var j = 0; j < fixture.RefRows; j++)
        {
            for (var i = 0; i < fixture.RefWidth; i++)
            {
                var actual = result.GetPixel(i, j);
                if (j < o || !fixture.Opaque(i, j - o))
                {
                    Assert.Equal(default, actual);
                    continue;
                }
                // The half pixel samples the page at the pixel's centre, and subtracting o turns a
                // result row into a row of the band.
                var expected = fixture.ColouredPage(i + 0.5f, j - o + 0.5f);
                opaque++;
                var difference = Math.Max(Math.Abs(actual.R - expected.R), Math.Max(Math.Abs(actual.G - expected.G), Math.Abs(actual.B - expected.B)));
                if (difference <= 40)
                {
                    close++;
                }
            }
        }
        Assert.True(close >= 0.95 * opaque, $"{close} of {opaque} pixels close to the page");
    }

    private static (Vector2[] Corners, int CropWidth) Prediction(int width, int height, Texture2D reference, Resolution screen)
    {
        // The blank texture serves only for its size, as prediction looks at no pixels. Borders
        // are computed first because the corner positions and the crop width build on them.
        var probe = new TextureAdjuster(new Texture2D(width, height), reference, screen, false, false);
        probe.ComputeHeightAndWidhtPhotoBorder();
        probe.InitCornerPosition();
        return (probe.corners.Select(c => c.defaultPos).ToArray(), width - 2 * probe.borderWidth);
    }

    /// <summary>Each corner moved in its own direction; the first by the whole distance, the others by part of it.</summary>
    private static Vector2[] Displaced(Vector2[] corners, float distance, int seed)
    {
        // ToArray runs the selection once and in corner order, so a seed always yields the same
        // displacements. The first corner draws only an angle; the others also draw a length
        // between 0.3 and 1 times the distance.
        var random = new Random(seed);
        return corners.Select((c, k) =>
        {
            var angle = random.NextSingle() * MathF.Tau;
            var length = k == 0 ? distance : distance * (0.3f + 0.7f * random.NextSingle());
            return c + length * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }).ToArray();
    }
}
