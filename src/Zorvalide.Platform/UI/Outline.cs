using System.Numerics;
using Zorvalide.Platform.Scene;

namespace Zorvalide.Platform.UI;

/// <summary>An outline drawn around the graphic of its object while enabled.</summary>
public sealed class Outline : Component
{
    public Color EffectColor { get; set; } = Color.Black.WithAlpha(0.5f);

    /// <summary>How far the outline reaches, in canvas units.</summary>
    public Vector2 EffectDistance { get; set; } = new(1, -1);
}
