using System.Numerics;
using Zorvalide.Capture.Tests.Fixtures;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Benchmarks.Capture;

/// <summary>Camera-sized photos of a fixture page, drawn once and kept as PNG files in the temporary folder.</summary>
internal static class PagePhotos
{
    public static (Texture2D Photo, Texture2D Reference) Load(bool portrait, int refRows)
    {
        var fixture = new PageFixture(2048, refRows);
        var path = Path.Combine(Path.GetTempPath(), $"zorvalide-bench-page-{(portrait ? "portrait" : "landscape")}-{refRows}.png");
        var photo = new Texture2D(2, 2);
        if (!File.Exists(path) || !photo.LoadImage(File.ReadAllBytes(path)))
        {
            // 4032×3024 on a 4:3 screen: predicted corners at 5 % of the crop (4032×2520), moved by up to 1.5 %.
            Vector2[] corners = [new(240, 300), new(180, 2690), new(3850, 2740), new(3790, 220)];
            var landscape = fixture.Photo(4032, 3024, corners, 11);
            photo = portrait ? PageFixture.Portrait(landscape) : landscape;
            File.WriteAllBytes(path, photo.EncodeToPng());
        }
        return (photo, fixture.Reference);
    }
}
