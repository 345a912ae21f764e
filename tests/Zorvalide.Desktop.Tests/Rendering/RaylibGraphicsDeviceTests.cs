using Zorvalide.Desktop.Rendering;
using Zorvalide.Desktop.Tests.Support;
using Texture2D = Zorvalide.Platform.Textures.Texture2D;

namespace Zorvalide.Desktop.Tests.Rendering;

/// <summary>The window's GPU: when textures drawn small get their mipmaps.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibGraphicsDeviceTests(WindowFixture window)
{
    [DisplayFact]
    public void Mipmaps_that_would_first_compile_their_code_wait_for_an_idle_frame_and_those_of_a_compiled_kind_do_not() => window.Run(() =>
    {
        using var graphics = new RaylibGraphicsDevice();
        var cover = Uploaded(graphics, 40, 24);
        var released = Uploaded(graphics, 64, 64);
        graphics.DrawnSmaller(released);
        graphics.Release(released);

        var before = graphics.Version;
        graphics.DrawnSmaller(cover);
        Assert.Equal(1, Mipmaps(graphics, cover));
        Assert.Equal(before, graphics.Version);

        // The idle frame's step makes the waiting texture's mipmaps, so that the picture is drawn again.
        Assert.True(graphics.WarmUpStep());
        Assert.True(Mipmaps(graphics, cover) > 1);
        Assert.True(graphics.Version > before);

        // Its kind of size (neither side a power of two) is compiled now: another of that kind is made at once.
        var thumbnail = Uploaded(graphics, 30, 18);
        graphics.DrawnSmaller(thumbnail);
        Assert.True(Mipmaps(graphics, thumbnail) > 1);

        // The released texture is passed over; the kinds not met yet are compiled, one a step, then nothing is left.
        var steps = 0;
        while (graphics.WarmUpStep())
        {
            steps++;
        }
        Assert.Equal(3, steps);
        return true;
    });

    private static Texture2D Uploaded(RaylibGraphicsDevice graphics, int width, int height)
    {
        var texture = new Texture2D(width, height);
        graphics.Upload(texture);
        return texture;
    }

    private static int Mipmaps(RaylibGraphicsDevice graphics, Texture2D texture) =>
        graphics.TryGet(texture, out var gpu) ? gpu.Mipmaps : 0;
}
