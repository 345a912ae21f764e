using Zorvalide.Platform.Host;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Capture.Tests.Fixtures;

/// <summary>Three small page photos, each with something the rectifier must get exactly right.</summary>
public static class GoldenPhotos
{
    public sealed record Case(Texture2D Photo, Texture2D Reference, Resolution Screen);

    public static readonly string[] Names = ["landscape", "portrait", "perspective"];

    private static readonly Color32 Ink = new(24, 22, 28, 255);

    public static Case Build(string name)
    {
        switch (name)
        {
            case "landscape":
            {
                // A ruler on the table beside the page's left edge: a dark line of the frame's thickness between two
                // light bands, outside the frame, which the horizontal scans of the left corners cross after the frame.
                var fixture = new PageFixture(200, 125);
                var photo = fixture.Photo(400, 250, [new(24, 16), new(17, 235), new(382, 231), new(376, 11)], 11);
                Paint(photo, (x, _) => x is >= 2 and < 15 ? x is >= 6 and < 11 ? Ink : new Color32(236, 232, 220, 255) : null);
                return new Case(photo, fixture.Reference, new Resolution(400, 250));
            }
            case "portrait":
            {
                var fixture = new PageFixture(200, 140);
                var landscape = fixture.Photo(380, 240, [new(22, 10), new(15, 226), new(364, 230), new(358, 15)], 12);
                return new Case(PageFixture.Portrait(landscape), fixture.Reference, new Resolution(400, 250));
            }
            default:
            {
                // The preview was wider than the photo, so both crops cut. The bottom-left corner is folded over: the
                // flap hides the frame there and is flat, its crease a dark band along x + y = const, so every
                // placement of the corner template along the crease scores the same and the search order decides.
                var fixture = new PageFixture(200, 125);
                var photo = fixture.Photo(400, 250, [new(48, 20), new(35, 230), new(352, 219), new(366, 33)], 13);
                Paint(photo, (x, y) => x + y < 140 ? x + y is >= 60 and < 72 ? Ink : new Color32(200, 196, 190, 255) : null);
                return new Case(photo, fixture.Reference, new Resolution(400, 220));
            }
        }
    }

    private static void Paint(Texture2D photo, Func<int, int, Color32?> paint)
    {
        for (var y = 0; y < photo.Height; y++)
        {
            for (var x = 0; x < photo.Width; x++)
            {
                if (paint(x, y) is { } colour)
                {
                    photo.SetPixel(x, y, colour);
                }
            }
        }
    }
}
