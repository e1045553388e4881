namespace Vantrolen.Platform;

/// <summary>
/// A one-line text field. A click focuses it; while focused it takes the typed characters at the
/// caret, Backspace deletes before the caret, Left/Right move the caret, Enter submits and ends the
/// edit, Escape ends the edit, and a press anywhere else ends the edit. Shows its text, or the
/// placeholder in a dimmer colour while the text is empty, and a blinking caret while focused.
/// </summary>
public sealed class InputField : Component, IPointerClickHandler
{
    public string text = "";
    public string placeholder = "";

    /// <summary>Most characters (UTF-16 code units) the player can type; 0 for no limit.</summary>
    public int characterLimit;

    /// <summary>Called with the text when the player presses Enter.</summary>
    public List<ButtonBinding> onSubmit = new();

    /// <summary>Called with the text whenever an edit ends (Enter, Escape, a press elsewhere).</summary>
    public List<ButtonBinding> onEndEdit = new();

    public bool interactable = true;

    /// <summary>Font size in canvas units.</summary>
    public float fontSize = 32f;
    public Color textColor = Color.White;
    public Color placeholderColor = new(1f, 1f, 1f, 0.45f);
    public Color caretColor = Color.White;

    /// <summary>Space between the rectangle's left/right edges and the text, in canvas units.</summary>
    public float padding = 10f;

    private int caret;

    /// <summary>Listeners added from code for Enter and for the end of an edit.</summary>
    public event Action<string>? Submitted;

    public event Action<string>? EditEnded;

    public bool IsFocused => !IsDestroyed && Engine.Ui.FocusedField == this;

    /// <summary>The caret's place as a character index into <see cref="text"/>.</summary>
    public int CaretPosition
    {
        get => Math.Clamp(caret, 0, Text.Length);
        set => caret = Math.Clamp(value, 0, Text.Length);
    }

    /// <summary>Real time of the last focus or edit; the caret blinks from there.</summary>
    internal double CaretTime { get; private set; }

    private string Text => text ?? "";

    /// <summary>Gives the field the keyboard, with the caret at the end of the text.</summary>
    public void Focus()
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return;
        }

        Engine.Ui.SetFocus(this);
        caret = Text.Length;
        CaretTime = Time.RealTime;
    }

    /// <summary>Takes the keyboard away from the field and reports the end of the edit.</summary>
    public void EndEdit()
    {
        if (IsFocused)
        {
            Engine.Ui.SetFocus(null);
        }
    }

    /// <summary>Reports the text to the submit bindings (as Enter does) and ends the edit.</summary>
    public void Submit()
    {
        var t = Text;
        foreach (var binding in onSubmit.ToArray())
        {
            binding.Invoke(Log, t);
        }

        Notify(Submitted, t);
        EndEdit();
    }

    public void OnPointerClick(PointerEventData eventData) => Focus();

    internal void OnFocusLost()
    {
        var t = Text;
        foreach (var binding in onEndEdit.ToArray())
        {
            binding.Invoke(Log, t);
        }

        Notify(EditEnded, t);
    }

    /// <summary>Applies this frame's typing to the focused field.</summary>
    internal void HandleKeyboard(InputState input)
    {
        var typed = input.TypedCharacters;
        for (var i = 0; i < typed.Count; i++)
        {
            var c = typed[i];
            if (char.IsHighSurrogate(c) && i + 1 < typed.Count && char.IsLowSurrogate(typed[i + 1]))
            {
                Insert(string.Concat(c, typed[i + 1]));
                i++;
            }
            else if (!char.IsControl(c) && !char.IsSurrogate(c))
            {
                Insert(c.ToString());
            }
        }

        if (input.GetKeyDown(Key.Backspace))
        {
            DeleteBeforeCaret();
        }

        if (input.GetKeyDown(Key.Left))
        {
            MoveCaret(-1);
        }

        if (input.GetKeyDown(Key.Right))
        {
            MoveCaret(+1);
        }

        if (input.GetKeyDown(Key.Enter))
        {
            Submit();
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            EndEdit();
        }
    }

    private void Insert(string s)
    {
        var current = Text;
        if (characterLimit > 0 && current.Length + s.Length > characterLimit)
        {
            return;
        }

        var at = CaretPosition;
        text = current.Insert(at, s);
        caret = at + s.Length;
        CaretTime = Time.RealTime;
    }

    private void DeleteBeforeCaret()
    {
        var current = Text;
        var at = CaretPosition;
        if (at == 0)
        {
            return;
        }

        // A character outside the basic plane is two code units; delete both.
        var n = at >= 2 && char.IsLowSurrogate(current[at - 1]) && char.IsHighSurrogate(current[at - 2]) ? 2 : 1;
        text = current.Remove(at - n, n);
        caret = at - n;
        CaretTime = Time.RealTime;
    }

    private void MoveCaret(int direction)
    {
        var current = Text;
        var at = CaretPosition + direction;
        if (at > 0 && at < current.Length && char.IsLowSurrogate(current[at]) && char.IsHighSurrogate(current[at - 1]))
        {
            at += direction;
        }

        CaretPosition = at;
        CaretTime = Time.RealTime;
    }

    private void Notify(Action<string>? listeners, string t)
    {
        try
        {
            listeners?.Invoke(t);
        }
        catch (Exception ex)
        {
            Log.Error($"{this}: text listener failed: {ex}");
        }
    }

    protected internal override void OnDisable()
    {
        if (IsFocused)
        {
            Engine.Ui.SetFocus(null, notify: false);
        }
    }
}
