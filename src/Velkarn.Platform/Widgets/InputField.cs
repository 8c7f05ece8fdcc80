namespace Velkarn.Platform;

/// <summary>
/// A one-line text box. A click focuses it; typed text and Backspace reach the focused field; Enter or a click
/// elsewhere ends the edit (onEndEdit).
/// </summary>
public class InputField : Selectable
{
    string _text = "";

    public Action<string>? onValueChanged;
    public Action<string>? onEndEdit;

    /// <summary>0 means no limit.</summary>
    public int characterLimit;

    /// <summary>Shown greyed while the field is empty.</summary>
    public string placeholder = "";

    public float fontSize = 32;

    public Color textColor = new(0.196f, 0.196f, 0.196f);

    public TextAlign alignment = TextAlign.MiddleLeft;

    public bool isFocused => EventSystem.focused == this;

    public string text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) return;
            _text = v;
            Notify(onValueChanged, v);
        }
    }

    public void SetTextWithoutNotify(string value) => _text = Limit(value ?? "");

    public void ActivateInputField() => EventSystem.Focus(this);

    public void DeactivateInputField()
    {
        if (isFocused) EventSystem.Focus(null);
    }

    internal override void Activate() => EventSystem.Focus(this);

    /// <summary>Applies typed characters; '\b' deletes the last one.</summary>
    internal void Type(string typed)
    {
        foreach (var ch in typed)
        {
            if (ch == '\b')
            {
                if (_text.Length > 0) text = _text[..^1];
            }
            else if (ch == '\n' || ch == '\r')
            {
                DeactivateInputField();
                return;
            }
            else if (!char.IsControl(ch))
            {
                if (characterLimit > 0 && _text.Length >= characterLimit) continue;
                text = _text + ch;
            }
        }
    }

    internal void EndEdit() => Notify(onEndEdit, _text);

    string Limit(string v) => characterLimit > 0 && v.Length > characterLimit ? v[..characterLimit] : v;

    static void Notify(Action<string>? handler, string value)
    {
        try
        {
            handler?.Invoke(value);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        onValueChanged = null;
        onEndEdit = null;
    }
}
