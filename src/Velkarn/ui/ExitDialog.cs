using System.Numerics;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// A standalone yes/no panel that reports the pressed button by name. Children of the panel:
/// 0 the message, 1 "yes", 2 "no", 3 the single OK button of the one-button form.
/// </summary>
public class ExitDialog : Behaviour
{
    Action? _onYesClicked;
    Action? _onNoClicked;

    public override void Awake()
    {
        var canvas = Node.FindWithTag("canvas");
        if (canvas != null) node.SetParent(canvas, false);
        node.localPosition = Vector3.Zero;
        node.SetAsLastSibling();
    }

    /// <summary>One-button form: only the OK button shows, where the yes button was.</summary>
    public void SetCallbacks(Action? onYesClicked)
    {
        _onYesClicked = onYesClicked;
        _onNoClicked = null;
        if (node.childCount < 4) return;
        var yes = node.GetChild(1);
        node.GetChild(1).SetActive(false);
        node.GetChild(2).SetActive(false);
        var ok = node.GetChild(3);
        ok.SetActive(true);
        ok.localPosition = new Vector3(0, yes.localPosition.Y, ok.localPosition.Z);
    }

    public void SetCallbacks(Action? onYesClicked, Action? onNoClicked)
    {
        _onYesClicked = onYesClicked;
        _onNoClicked = onNoClicked;
    }

    /// <summary>"yes" or "no" runs that action and closes the panel; anything else is ignored.</summary>
    public void OnButtonClick(string? btn)
    {
        Action? action;
        switch (btn)
        {
            case "yes": action = _onYesClicked; break;
            case "no": action = _onNoClicked; break;
            default: return;
        }
        action?.Invoke();
        Node.Destroy(node);
    }
}
