namespace Zorvalide.Platform.UI;

public enum SelectionState
{
    Normal,

    /// <summary>The pointer is over it.</summary>
    Highlighted,

    /// <summary>The pointer went down on it and is still down.</summary>
    Pressed,

    /// <summary>It does not take input (itself or a canvas group above it).</summary>
    Disabled,
}
