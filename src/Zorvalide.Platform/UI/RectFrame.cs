using System.Numerics;

namespace Zorvalide.Platform.UI;

/// <summary>A rectangle as its children see it: where it is on the window, its size in its own units, pixels per unit.</summary>
public readonly record struct RectFrame(Rect World, Vector2 Size, Vector2 Scale);
