namespace Zorvalide.Platform.UI;

/// <summary>The tints a control lays over its target graphic in each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ColorBlock Default => new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
