/*
 * Shows a coin gift's text, amount and expiry, and passes a click on its button to the action
 * given to SetData.
 */
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>An inbox row for a coin gift, with its claim control.</summary>
public class GiftMessageBar : Behaviour
{
    public Text? Message;
    public Text? Gift;
    public Text? Expiry;
    public Button? claimButton;

    public Action? onClaim;

    public void SetData(string message, long amount, string expiry, Action claim)
    {
        if (Message != null) Message.text = message;
        if (Gift != null) Gift.text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Coins";
        if (Expiry != null) Expiry.text = expiry;
        onClaim = claim;
        // Clearing first leaves one handler however often the row is filled, so a click claims
        // once.
        claimButton?.onClick.RemoveAllListeners();
        claimButton?.onClick.AddListener(onClickClaimBtn);
    }

    /// <summary>
    /// Does nothing until SetData has supplied an action.
    /// </summary>
    public void onClickClaimBtn() => onClaim?.Invoke();
}
