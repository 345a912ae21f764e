using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.UI;

/// <summary>A texture drawn in its rectangle: covers, camera streams.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture drawn, in normalised texture coordinates.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}
