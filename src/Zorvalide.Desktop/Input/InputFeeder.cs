using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Zorvalide.Desktop.Host;
using Zorvalide.Platform.UI;

namespace Zorvalide.Desktop.Input;

/// <summary>
/// Hands the window's input to the scene: the mouse as the finger (left button down, up, moves, wheel; every edge,
/// also both of a press released before the next frame),
/// Escape as the back key, typed characters and editing keys to the focused field, dropped files to the device.
/// </summary>
internal sealed unsafe class InputFeeder
{
    private static readonly (KeyboardKey Key, UIKey UIKey)[] EditingKeys =
    [
        (KeyboardKey.Backspace, UIKey.Backspace),
        (KeyboardKey.Delete, UIKey.Delete),
        (KeyboardKey.Left, UIKey.Left),
        (KeyboardKey.Right, UIKey.Right),
        (KeyboardKey.Home, UIKey.Home),
        (KeyboardKey.End, UIKey.End),
        (KeyboardKey.Enter, UIKey.Enter),
        (KeyboardKey.KpEnter, UIKey.Enter),
    ];

    private readonly StringBuilder typed = new();
    private readonly List<bool> buttonEdges = [];
    private readonly HashSet<KeyboardKey> keysPressed = [];
    private Vector2? lastPosition;
    private bool? edgesRecorded;
    private MouseCursor cursor = MouseCursor.Default;

    /// <summary>After a frame: a pointing hand over a control that takes a click, a text cursor over a text field.</summary>
    public void ShowCursor(UIInput input)
    {
        var wanted = input.Hovered is { } control && control.IsInteractable()
            ? control is InputField ? MouseCursor.IBeam : MouseCursor.PointingHand
            : MouseCursor.Default;
        if (wanted != cursor)
        {
            cursor = wanted;
            Raylib.SetMouseCursor(wanted);
        }
    }

    /// <summary>Feeds this frame's input; <paramref name="height"/> turns raylib's y-down pixels into the UI's y-up ones.</summary>
    public void Feed(UIInput input, DesktopDevice device, int height)
    {
        var mouse = Raylib.GetMousePosition();
        var position = new Vector2(mouse.X, height - mouse.Y);
        if (position != lastPosition)
        {
            lastPosition = position;
            input.PointerMove(position);
        }
        // A press and its release that came between two frames are both fed, so a quick tap is a click.
        if (edgesRecorded ??= MouseButtonEdges.Install())
        {
            MouseButtonEdges.TakeEdges(buttonEdges);
            foreach (var pressed in buttonEdges)
            {
                if (pressed)
                {
                    input.PointerDown(position);
                }
                else
                {
                    input.PointerUp(position);
                }
            }
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                input.PointerDown(position);
            }
            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                input.PointerUp(position);
            }
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.Wheel(position, wheel);
        }
        // raylib queues every key press of the frame, also one already released (a quick tap).
        keysPressed.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            keysPressed.Add((KeyboardKey)key);
        }
        if (keysPressed.Contains(KeyboardKey.Escape))
        {
            input.BackKey();
        }
        typed.Clear();
        for (var character = Raylib.GetCharPressed(); character != 0; character = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(character))
            {
                typed.Append(new Rune(character).ToString());
            }
        }
        if (typed.Length > 0)
        {
            input.TypeText(typed.ToString());
        }
        foreach (var (key, uiKey) in EditingKeys)
        {
            if (keysPressed.Contains(key) || Raylib.IsKeyPressedRepeat(key))
            {
                input.Key(uiKey);
            }
        }
        if (Raylib.IsFileDropped())
        {
            var dropped = Raylib.LoadDroppedFiles();
            var paths = new List<string>((int)dropped.Count);
            for (var i = 0; i < dropped.Count; i++)
            {
                paths.Add(Marshal.PtrToStringUTF8((IntPtr)dropped.Paths[i]) ?? "");
            }
            Raylib.UnloadDroppedFiles(dropped);
            device.DropFiles(paths);
        }
    }
}
