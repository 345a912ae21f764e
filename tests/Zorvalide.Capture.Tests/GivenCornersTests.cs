/*
 * Checks that TextureAdjuster's two entry points agree: AdjustTexture searches for the page's
 * corners, while AdjustTextureToCorners takes them from the caller. The corners a search reports
 * are fed to a second adjuster, which must give the same result exactly. Other tests hold the
 * reported corners against the known scene, in the photo's own frame and with the fallback flag.
 * Photos come from GoldenPhotos by name, or straight from PageFixture where the expected page
 * colours are needed too.
 */
using System.Numerics;
using Zorvalide.Capture.Tests.Fixtures;
using Zorvalide.Platform;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Capture.Tests;

/// <summary>The rectifier run on corners the caller gives, and what a run tells about the corners it found.</summary>
public class GivenCornersTests
{
    private readonly HeadlessHost host = new();

    [Theory]
    [MemberData(nameof(GoldenRectifierTests.Photos), MemberType = typeof(GoldenRectifierTests))]
    public void TheCornersARunFoundGiveItsTextureBackBitForBit(string name)
    {
        var (photo, reference, screen) = GoldenPhotos.Build(name);
        var searched = new TextureAdjuster(photo, reference, screen, false, false);
        searched.AdjustTexture();
        // Keyed by orientation because the outcomes run BottomLeft, TopLeft, TopRight,
        // BottomRight, while AdjustTextureToCorners takes top left, top right, bottom left, bottom
        // right. ToDictionary would throw if an orientation came twice.
        var outcome = searched.GetCornerOutcomes().ToDictionary(c => c.Orientation, c => c.Position);

        var given = new TextureAdjuster(photo, reference, screen, false, false);
        given.AdjustTextureToCorners(outcome[Orientation.TopLeft], outcome[Orientation.TopRight], outcome[Orientation.BottomLeft], outcome[Orientation.BottomRight]);

        // Compared without tolerance: a corner must survive the way out to the photo's frame and
        // back in without losing a bit, otherwise the homography and pixels below would drift as
        // well.
        Assert.Equal(searched.corners.Select(c => c.finalPos), given.corners.Select(c => c.finalPos));
        Assert.Equal(searched.H, given.H);
        Assert.Equal(searched.texResult.Pixels.ToArray(), given.texResult.Pixels.ToArray());
        Assert.All(given.GetCornerOutcomes(), c => Assert.False(c.FellBackToPrediction));
    }

    [Fact]
    public void OutcomesAreInThePortraitPhotosOwnFrame()
    {
        // The portrait photo is the 380×240 landscape scene turned upright: scene point (x, y) lies at (y, 380 − x).
        Vector2[] scene = [new(22, 10), new(15, 226), new(364, 230), new(358, 15)];
        var (photo, reference, screen) = GoldenPhotos.Build("portrait");
        var adjuster = new TextureAdjuster(photo, reference, screen, false, false);

        adjuster.AdjustTexture();

        var outcomes = adjuster.GetCornerOutcomes();
        Assert.Equal([Orientation.BottomLeft, Orientation.TopLeft, Orientation.TopRight, Orientation.BottomRight], outcomes.Select(c => c.Orientation));
        // The scene points, the outcomes and adjuster.corners share one order, so k picks the same
        // corner in all three. For k = 0, scene point (22, 10) is expected at (10, 380 − 22) =
        // (10, 358).
        for (var k = 0; k < 4; k++)
        {
            var expected = new PhotoPoint(scene[k].Y, 380 - scene[k].X);
            // The search works on a blurred, noisy picture, so it may land up to 4 pixels from the
            // true corner.
            Assert.True(Distance(outcomes[k].Position, expected) <= 4, $"{outcomes[k].Orientation}: {outcomes[k].Position}, expected near {expected}");
            var predicted = adjuster.corners[k].defaultPos;
            // The prediction is kept in the turned, landscape frame and only reported in the
            // portrait one. The cast makes the subtraction run in double, which this exact
            // comparison relies on.
            Assert.Equal(new PhotoPoint(predicted.Y, 380 - (double)predicted.X), outcomes[k].Predicted);
            Assert.False(outcomes[k].FellBackToPrediction);
        }
    }

    [Fact]
    public void OnlyTheCornerWhoseFrameIsHiddenFallsBackToItsPrediction()
    {
        var (photo, reference, screen) = GoldenPhotos.Build("perspective");
        var adjuster = new TextureAdjuster(photo, reference, screen, false, false);

        adjuster.AdjustTexture();

        // Comparing the whole sequence pins the order of the corners as well as their flags.
        Assert.Equal(
            [(Orientation.BottomLeft, true), (Orientation.TopLeft, false), (Orientation.TopRight, false), (Orientation.BottomRight, false)],
            adjuster.GetCornerOutcomes().Select(c => (c.Orientation, c.FellBackToPrediction)));
        // A landscape photo needs no turn: its frame is the rectifier's own.
        Assert.Equal(new PhotoPoint(adjuster.cornerTopRight.defaultPos.X, adjuster.cornerTopRight.defaultPos.Y), adjuster.GetCornerOutcomes()[2].Predicted);
    }

    [Fact]
    public void TheTrueCornersGivenOnAPortraitPhotoStraightenThePage()
    {
        // On the turned-upright photo, the page's corners where the scene put them: the page band fills the texture.
        var fixture = new PageFixture(200, 125);
        // At width 200 the page band is 200 / 1.6 = 125 rows high, the same as the reference's
        // rows, so BandOrigin is 0 and a texture row can be used directly as a band row below.
        var landscape = fixture.Photo(380, 240, [new(22, 10), new(15, 226), new(364, 230), new(358, 15)], 12);
        var adjuster = new TextureAdjuster(PageFixture.Portrait(landscape), fixture.Reference, new Resolution(400, 250), false, false);

        // Each point is a scene corner turned upright: top left (15, 226) becomes (226, 380 − 15)
        // = (226, 365).
        adjuster.AdjustTextureToCorners(new PhotoPoint(226, 365), new PhotoPoint(230, 16), new PhotoPoint(10, 358), new PhotoPoint(15, 22));

        var texture = adjuster.texResult;
        int close = 0, opaque = 0;
        for (var j = 0; j < texture.Height; j++)
        {
            for (var i = 0; i < texture.Width; i++)
            {
                // Masked pixels, columns 161 to 179 of rows 76 to 99, carry no page colour and
                // count neither for nor against the result.
                if (!fixture.Opaque(i, j))
                {
                    continue;
                }
                opaque++;
                var expected = fixture.ColouredPage(i + 0.5f, j + 0.5f);
                var actual = texture.GetPixel(i, j);
                // The worst channel decides. The limit leaves room for the light gradient and
                // noise: paper red 246 at the dim edge is 246 × 0.9 − 6, about 215, which is 31
                // off. Pixels blurred across a line can miss by more, hence the 90 percent below.
                if (Math.Max(Math.Abs(actual.R - expected.R), Math.Max(Math.Abs(actual.G - expected.G), Math.Abs(actual.B - expected.B))) <= 40)
                {
                    close++;
                }
            }
        }
        Assert.True(close >= 0.9 * opaque, $"{close} of {opaque} pixels close to the page");
    }

    private static double Distance(PhotoPoint a, PhotoPoint b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
