using Zorvalide.Platform;
using Zorvalide.Platform.Camera;
using Zorvalide.Platform.Textures;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>The texture a camera screen shows its stream in: made at the stream's size, made again when the size
/// changes, and refilled with each new frame.</summary>
internal sealed class CameraPreview
{
    public Texture2D? Texture { get; private set; }

    /// <summary>Copies the stream's current frame into <see cref="Texture"/>, lets <paramref name="adjust"/> change the
    /// pixels before the upload, and shows it in <paramref name="image"/>.</summary>
    public void Show(CameraStream stream, RawImage image, Action<Texture2D>? adjust = null)
    {
        if (Texture == null || Texture.Width != stream.Width || Texture.Height != stream.Height)
        {
            if (Texture != null)
            {
                Engine.Graphics.Release(Texture);
            }
            Texture = new Texture2D(stream.Width, stream.Height);
        }
        stream.CopyTo(Texture);
        adjust?.Invoke(Texture);
        Texture.Apply();
        image.Texture = Texture;
    }
}
