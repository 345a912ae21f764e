/*
 * Keeps a line of text with a caret and passes changes on to the text widget, the placeholder and
 * listeners. Typing, deleting and a new limit all go through the Content setter, which cuts the
 * text, pulls the caret into range and refreshes the widgets before it raises OnValueChanged.
 * OnSelect and OnDeselect keep IsFocused and the scene's FocusedInputFields in step. Type and
 * Press do nothing unless the field is focused and interactable.
 */
namespace Zorvalide.Platform.UI;

/// <summary>A one-line text input: focus by a tap or <see cref="ActivateInputField"/>, typing at the caret, Enter submits.</summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string content = "";
    private int caretPosition;
    private int characterLimit;
    private Text? textComponent;
    private Graphic? placeholder;

    public string Content
    {
        get => content;
        set
        {
            // Null counts as empty. The comparison uses the cut text, so an assignment that
            // changes nothing after the limit raises no event.
            var text = Limit(value ?? "");
            if (text == content)
            {
                return;
            }
            content = text;
            caretPosition = Math.Min(caretPosition, content.Length);
            Refresh();
            OnValueChanged.Invoke(content);
        }
    }

    /// <summary>The text widget showing <see cref="Content"/>.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            Refresh();
        }
    }

    /// <summary>Shown while the content is empty.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            Refresh();
        }
    }

    /// <summary>The number of characters before the caret.</summary>
    public int CaretPosition
    {
        get => caretPosition;
        set => caretPosition = Math.Clamp(value, 0, content.Length);
    }

    /// <summary>The most characters the content holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            // Assigning the content to itself applies the new limit: "hello" with a limit of 3
            // becomes "hel" and raises OnValueChanged, while text that fits is left alone.
            Content = content;
        }
    }

    public bool IsFocused { get; private set; }

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Enter was pressed; the edit ends.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>The field lost the focus, by Enter or otherwise.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Gives the field the keyboard focus, the caret at the end.</summary>
    public void ActivateInputField() => Select();

    public void DeactivateInputField()
    {
        if (IsFocused)
        {
            // While UIInput has this field selected, the release goes through it so that its
            // selection is cleared too; otherwise the field ends its own focus.
            if (SceneObject.Scene.FindComponent<UIInput>() is { Selected: var selected } input && selected == this)
            {
                input.Select(null);
            }
            else
            {
                OnDeselect();
            }
        }
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent pointer)
    {
        if (IsInteractable() && !IsFocused)
        {
            ActivateInputField();
        }
    }

    internal override void OnSelect()
    {
        // Guards against a second entry in the list when the field is selected again; the caret
        // still moves to the end.
        if (!IsFocused)
        {
            SceneObject.Scene.Services.Extension<FocusedInputFields>().Add(this);
        }
        IsFocused = true;
        caretPosition = content.Length;
    }

    /// <summary>
    /// Leaves the list directly rather than through OnDeselect, so no OnEndEdit is raised here.
    /// </summary>
    protected internal override void OnDestroy() => SceneObject.Scene.Services.Extension<FocusedInputFields>().Remove(this);

    internal override void OnDeselect()
    {
        if (IsFocused)
        {
            // Cleared before listeners run, so one that calls DeactivateInputField finds the focus
            // gone and OnEndEdit is not raised again.
            IsFocused = false;
            SceneObject.Scene.Services.Extension<FocusedInputFields>().Remove(this);
            OnEndEdit.Invoke(content);
        }
    }

    /// <summary>Inserts typed text at the caret (line breaks left out: the field holds one line).</summary>
    internal void Type(string text)
    {
        if (!IsFocused || !IsInteractable())
        {
            return;
        }
        var typed = text.Replace("\r", "").Replace("\n", "");
        if (characterLimit > 0)
        {
            // Typed text is cut to the room left before it is inserted; otherwise the setter would
            // drop characters from the end of the existing content. With a limit of 5 and "abcd",
            // typing "xy" inserts only "x".
            typed = typed[..Math.Min(typed.Length, Math.Max(0, characterLimit - content.Length))];
        }
        if (typed.Length == 0)
        {
            return;
        }
        var at = caretPosition;
        Content = content.Insert(at, typed);
        // The setter does not advance the caret on an insertion, so it is moved past the typed
        // text here.
        caretPosition = at + typed.Length;
    }

    internal void Press(UIKey key)
    {
        if (!IsFocused || !IsInteractable())
        {
            return;
        }
        switch (key)
        {
            case UIKey.Backspace when caretPosition > 0:
                var at = caretPosition - 1;
                Content = content.Remove(at, 1);
                // Away from the end, the setter's clamp leaves the caret one place too far right:
                // Backspace at 2 in "abcd" gives "acd" with the caret at 1.
                caretPosition = at;
                break;
            case UIKey.Delete when caretPosition < content.Length:
                Content = content.Remove(caretPosition, 1);
                break;
            case UIKey.Left:
                // Uses the property, whose clamp stops the caret at either end of the text.
                CaretPosition--;
                break;
            case UIKey.Right:
                CaretPosition++;
                break;
            case UIKey.Home:
                caretPosition = 0;
                break;
            case UIKey.End:
                caretPosition = content.Length;
                break;
            case UIKey.Enter:
                // Submit is raised while the field still has the focus; the deactivation after it
                // ends the edit.
                OnSubmit.Invoke(content);
                DeactivateInputField();
                break;
        }
    }

    private string Limit(string text) => characterLimit > 0 && text.Length > characterLimit ? text[..characterLimit] : text;

    /// <summary>
    /// Runs on a content change and when either widget is assigned, so a widget attached late shows
    /// the current state at once.
    /// </summary>
    private void Refresh()
    {
        if (textComponent != null)
        {
            textComponent.Content = content;
        }
        if (placeholder != null)
        {
            placeholder.Enabled = content.Length == 0;
        }
    }
}
