using System.Numerics;

namespace Zorvalide.Platform.UI;

/// <summary>The pointer as a handler sees it; positions in window pixels, y up.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel notches, positive away from the user (scrolls towards the top).</summary>
    public float ScrollDelta { get; internal set; }

    public bool IsDragging { get; internal set; }
}
