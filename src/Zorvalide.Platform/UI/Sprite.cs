using System.Numerics;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Platform.UI;

/// <summary>A region of a texture (in its pixels, row 0 at the bottom) with a pivot, drawn by images.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"A sprite lies inside its {texture.Width}×{texture.Height} texture.");
        }
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Name = name;
    }

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    /// <summary>Normalised within <see cref="Rect"/>: (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }

    public string Name { get; set; }

    /// <summary>A sprite of the whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture, string name = "") =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), name);
}
