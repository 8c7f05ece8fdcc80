/*
 * Shows one booster's details and passes button clicks to the callbacks last given to SetData; it
 * never hides itself, so closing is up to the close callback.
 */
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>A booster description panel with "use" and "close" buttons.</summary>
public class BoosterPop : Behaviour
{
    public Text? titleText;
    public Image? iconImage;
    public Text? totalCntText;
    public Text? usableText;
    /// <summary>The box around the usable count; hidden when there is no usable count to show.</summary>
    public Node? usableContainer;
    public Text? descriptionText;

    Action? _useAct;
    Action? _closeAct;

    /// <summary>
    /// Call again to reuse the panel: both callbacks are replaced each time, and a null one leaves
    /// its button with only the click sound. Unassigned widgets are skipped. A null or empty usable
    /// blanks the text and hides its box.
    /// </summary>
    public void SetData(string title, string? Icon, string totalCnt, string? usable, string description, Action? useAct, Action? closeAct)
    {
        if (titleText != null) titleText.text = title;
        if (iconImage != null) iconImage.sprite = Icon;
        if (totalCntText != null) totalCntText.text = totalCnt;
        if (usableText != null) usableText.text = usable ?? "";
        usableContainer?.SetActive(!string.IsNullOrEmpty(usable));
        if (descriptionText != null) descriptionText.text = description;
        _useAct = useAct;
        _closeAct = closeAct;
    }

    public void OnClickUse()
    {
        GeneralFX.instance?.PlayClip("button");
        _useAct?.Invoke();
    }

    public void OnClickClose()
    {
        GeneralFX.instance?.PlayClip("button");
        _closeAct?.Invoke();
    }
}
