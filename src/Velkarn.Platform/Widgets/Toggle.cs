/*
 * Keeps an on/off state and mirrors it onto the graphic node; a click goes through isOn, so the
 * handler hears only real changes.
 */
namespace Velkarn.Platform;

/// <summary>An on/off switch; a click flips it. <see cref="graphic"/> (the check mark) is shown only when on.</summary>
public class Toggle : Selectable
{
    bool _isOn;

    public Action<bool>? onValueChanged;

    public Node? graphic;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            // State and graphic change before the handler runs, so it reads the new value and an
            // exception in it undoes nothing.
            SetIsOnWithoutNotify(value);
            try
            {
                onValueChanged?.Invoke(value);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        graphic?.SetActive(value);
    }

    internal override void Activate() => isOn = !isOn;

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // A clone starts without a handler, so flipping it does not call the source's listener.
        onValueChanged = null;
    }
}
