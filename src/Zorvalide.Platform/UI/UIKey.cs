namespace Zorvalide.Platform.UI;

/// <summary>The editing keys a text input understands.</summary>
public enum UIKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
}
