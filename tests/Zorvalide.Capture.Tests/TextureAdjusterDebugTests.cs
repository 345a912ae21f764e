/*
 * Covers the debug helper of the texture adjuster: its drawing, its timed log messages and its two
 * switches. The drawing tests work on a small texture from Drawing and read the painted pixels
 * back with Coloured. The last two tests run a whole TextureAdjuster, with debugging off and then
 * with drawing on.
 */
using System.Numerics;
using Zorvalide.Platform;
using Zorvalide.Platform.Headless;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Capture.Tests;

public class TextureAdjusterDebugTests
{
    /// <summary>
    /// The helper is never handed this host, yet its messages arrive in host.Log, so the host has
    /// to exist before a test body runs. A field initialiser ensures that.
    /// </summary>
    private readonly HeadlessHost host = new();

    private static readonly Color32 Ink = new(1, 2, 3, 255);

    [Fact]
    public void PointAtTheOriginSetsOnlyThePixelsInside()
    {
        var debug = Drawing(5, 5);

        debug.ColorPoint(Vector2.Zero, Ink);

        // The exact list also shows that pixels at -1 are dropped and don't wrap round to row or
        // column 4.
        Assert.Equal([(0, 0), (0, 1), (1, 0), (1, 1)], Coloured(debug.texDebug!));
    }

    [Fact]
    public void LineGoesDiagonallyFirstAndLeavesItsEndPixel()
    {
        var debug = Drawing(5, 5);

        // One diagonal step uses up the single row of height, then the line runs straight. The end
        // (3, 1) stays unpainted.
        debug.DrawLine(Vector2.Zero, new Vector2(3, 1), Ink);

        Assert.Equal([(0, 0), (1, 1), (2, 1)], Coloured(debug.texDebug!));
    }

    [Fact]
    public void ElapsedTimeShowsSecondsWithinTheMinuteAndSevenFractionDigits()
    {
        // 75.25 seconds are 1 minute and 15.25 seconds. The minute is dropped, and the quarter
        // second is 2500000 ticks of 100 nanoseconds.
        Assert.Equal("15:2500000", TextureAdjusterDebug.FormatElapsed(TimeSpan.FromSeconds(75.25)));
    }

    [Fact]
    public void MessagesCarryTheStepTime()
    {
        // The first switch turns on messages, the second drawing; with drawing off, texDebug stays
        // null.
        var debug = new TextureAdjusterDebug(true, false);
        var log = host.Log;

        debug.StartStopWatches();
        debug.Print("Find Corner TopLeft");
        debug.PrintTotalTime();

        Assert.Matches(@"^\d\d:\d{7}: Find Corner TopLeft$", log.Lines[0]);
        Assert.Matches(@"^TotalTime: \d\d:\d{7}$", log.Lines[1]);
        Assert.Null(debug.texDebug);
    }

    [Fact]
    public void WithBothSwitchesOffNothingIsCreatedOrLogged()
    {
        var photo = TextureAdjusterTests.Numbered(320, 200);
        var adjuster = new TextureAdjuster(photo, new Texture2D(64, 40), new Resolution(320, 200), false, false);
        var log = host.Log;

        adjuster.AdjustTexture();

        Assert.Null(adjuster.getDebugTexture());
        // The numbered photo shows no page, so failed corner searches may be logged even with both
        // switches off. Any other line fails the test.
        Assert.DoesNotContain(log.Lines, line => !line.StartsWith("Cannot find corner: ", StringComparison.Ordinal));
    }

    [Fact]
    public void DrawingsMarkTheDebugCopyAndLeaveThePhoto()
    {
        var photo = TextureAdjusterTests.Numbered(320, 200);
        // Pixels gives access to the texture's own storage, so a copy must be taken before the run
        // to have something to compare with.
        var before = photo.Pixels.ToArray();
        var adjuster = new TextureAdjuster(photo, new Texture2D(64, 40), new Resolution(320, 200), false, true);

        adjuster.AdjustTexture();

        var drawing = adjuster.getDebugTexture()!;
        Assert.Equal(before, photo.Pixels.ToArray());
        var drawn = drawing.Pixels.ToArray();
        Assert.Contains(DebugColors.Red, drawn);
        Assert.Contains(DebugColors.Grey, drawn);
    }

    private static TextureAdjusterDebug Drawing(int width, int height)
    {
        var debug = new TextureAdjusterDebug(false, true);
        // Creates texDebug, which has to exist before anything is drawn.
        debug.InitWithTexture(new Texture2D(width, height));
        return debug;
    }

    private static List<(int, int)> Coloured(Texture2D texture)
    {
        // Columns are walked first, then rows upward, so expected lists must be sorted by x and
        // then y.
        var points = new List<(int, int)>();
        for (var x = 0; x < texture.Width; x++)
        {
            for (var y = 0; y < texture.Height; y++)
            {
                if (texture.GetPixel(x, y) == Ink)
                {
                    points.Add((x, y));
                }
            }
        }
        return points;
    }
}
