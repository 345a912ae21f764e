/*
 * Checks the pictures that `Artwork` registers: named buttons and loading frames, country flags,
 * the transparent background and rounded sprites. The constructor registers them with the engine's
 * resources after the app has been set up, because the `app` field is initialised before the
 * constructor body runs. The tests mostly load pictures by name and look at the alpha of their
 * pixels, since presence alone would not show an empty drawing.
 */
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;
using Zorvalide.Screens;
using Zorvalide.Tests.Support;

namespace Zorvalide.Tests.Screens;

public sealed class ArtworkTests : IDisposable
{
    private readonly TestApp app = new();

    public ArtworkTests() => Artwork.Register(Engine.Resources);

    public void Dispose() => app.Dispose();

    public static TheoryData<string> NamedSprites() =>
    [
        "Images/buttons/setting", "Images/buttons/save", "Images/buttons/play_sound", "Images/buttons/microphone", "Images/buttons/buy",
        "Images/loading/eyes/00", "Images/loading/eyes/11", "Images/loading/dots/00", "Images/loading/dots/11",
    ];

    [Theory]
    [MemberData(nameof(NamedSprites))]
    public void EverySpriteTheCodeNamesIsDrawn(string name)
    {
        var sprite = Engine.Resources.Load<Sprite>(name);

        Assert.NotNull(sprite);
        // Needs one fully opaque and one fully clear pixel, so neither a blank picture nor a solid
        // block passes.
        Assert.Contains(sprite.Texture.GetPixels32(), pixel => pixel.A == 255);
        Assert.Contains(sprite.Texture.GetPixels32(), pixel => pixel.A == 0);
    }

    [Fact]
    public void EveryCatalogueCountryHasItsOwnOpaqueFlag()
    {
        Engine.Preferences.SetString("country", "fr");
        var codes = Country.GetAllCountryCode();
        var flags = codes.Select(code => Country.GetFlag(code)!.Texture.GetPixels32()).ToList();

        Assert.Equal(8, flags.Count);
        Assert.All(flags, pixels => Assert.All(pixels, pixel => Assert.Equal(255, pixel.A)));
        // Arrays compare by reference, so each flag's bytes become a string that `Distinct` can
        // compare by content.
        Assert.Equal(8, flags.Select(pixels => Convert.ToBase64String(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()))).Distinct().Count());
        Assert.Null(Country.GetFlag("xx"));
    }

    [Fact]
    public void TheTransparentPictureIsBothATextureAndASprite()
    {
        var texture = Engine.Resources.Load<Texture2D>("Images/background/transparent");

        Assert.NotNull(texture);
        Assert.All(texture.GetPixels32(), pixel => Assert.Equal(0, pixel.A));
        Assert.Same(texture, Engine.Resources.Load<Sprite>("Images/background/transparent")!.Texture);
    }

    [Fact]
    public void RoundedSpritesAreOpaqueInsideAndClearAtTheCorners()
    {
        var sprite = Style.Rounded(120, 48, 20);

        Assert.Equal((120, 48), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Same(sprite, Style.Rounded(120, 48, 20));
        Assert.All(new[] { (0, 0), (119, 0), (0, 47), (119, 47) }, corner => Assert.Equal(0, sprite.Texture.GetPixel(corner.Item1, corner.Item2).A));
        Assert.All(new[] { (60, 0), (0, 24), (60, 24), (119, 24), (60, 47) }, inside => Assert.Equal(255, sprite.Texture.GetPixel(inside.Item1, inside.Item2).A));
        // The radius may be larger than the shape: 1000 on a 48 by 48 sprite still gives a picture
        // 48 pixels high.
        Assert.Equal(48, Style.Rounded(48, 48, 1000).Texture.Height);
    }

    [Fact]
    public void LoadingFramesComeInOrder()
    {
        var frames = Engine.Resources.LoadAllNamed<Sprite>("Images/loading/eyes/");

        Assert.Equal(Artwork.LoadingFrameCount, frames.Count);
        // The names run from `00` to `11` with two digits, so their order as text is also their
        // order as numbers.
        Assert.Equal("Images/loading/eyes/00", frames[0].Name);
        Assert.Equal("Images/loading/eyes/11", frames[^1].Name);
    }
}
