/*
 * Sells match boosters for coins from the player's profile. The Boosters table ties each key to a
 * price and to the profile count it raises. A buy control passes its key to onBoosterPurchase,
 * which asks for confirmation, and Buy then looks up the key, checks the balance and changes the
 * profile. UpdateUI copies counts and balance to the labels, so it has to run after each change.
 */
using System.Globalization;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>The menu's store: the three match boosters sold for coins.</summary>
public class MainSceneStore : LobbyPanel, IStoreSections
{
    sealed class State
    {
        public MainSceneStore? instance;
    }

    static State S => AppInstance.Current.Part<State>();

    public static MainSceneStore? instance { get => S.instance; set => S.instance = value; }

    /// <summary>One booster on sale: the key its buy control passes, its price and the profile count it raises.</summary>
    public sealed record Booster(string key, long price, Func<long> count, Action<long> setCount, string successText);

    /// <summary>
    /// The entries hold functions instead of numbers, so this shared list reads and writes the
    /// current LocalPlayer counts at each call. Keys must match what the buy controls pass.
    /// </summary>
    public static readonly IReadOnlyList<Booster> Boosters =
    [
        new("jocker", 2500, () => LocalPlayer.JockerHintCount, v => LocalPlayer.JockerHintCount = v, "You have purchased 1 Jocker booster"),
        new("hint", 1500, () => LocalPlayer.HelpHintCount, v => LocalPlayer.HelpHintCount = v, "You have purchased 1 Hint booster"),
        new("sequencehint", 500, () => LocalPlayer.SequenceHelpHintCount, v => LocalPlayer.SequenceHelpHintCount = v, "You have purchased 1 SequenceHint booster"),
    ];

    public Node? BoosterPanel;
    public Text? JockerBoostertext;
    public Text? Hinttext;
    public Text? SequenceHinttext;
    public Text? balanceText;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        // A panel destroyed after another has taken its place leaves the newer reference alone.
        if (instance == this) instance = null;
    }

    public override void OnDisable() => isActive = false;

    public static MainSceneStore Build(Node canvas) => MainSceneStoreBuilder.Build(canvas);

    public override void Display() => Display(1);

    /// <summary>
    /// Opens the store. The booster page is its only page, so every entry (STORE, the coins' "+", a booster's
    /// own header button) opens on it whatever section it names; a store shown without it would be an empty frame.
    /// </summary>
    public void Display(int panel)
    {
        isActive = true;
        node.SetActive(true);
        // Switches the booster page on and also plays the click sound, so Display does not play
        // one itself.
        onTabSelect("booster");
        UpdateUI();
    }

    public override void Hide()
    {
        isActive = false;
        node.SetActive(false);
    }

    public void onTabSelect(string tab)
    {
        GeneralFX.instance?.PlayClip("button");
        // Any other tab name only plays the sound and leaves the page as it is.
        if (tab == "booster") BoosterPanel?.SetActive(true);
    }

    /// <summary>
    /// Labels that are not set are skipped, and the menu behind the store is refreshed as well, so
    /// both show the same balance.
    /// </summary>
    public void UpdateUI()
    {
        if (JockerBoostertext != null) JockerBoostertext.text = LocalPlayer.JockerHintCount.ToString(CultureInfo.InvariantCulture);
        if (SequenceHinttext != null) SequenceHinttext.text = LocalPlayer.SequenceHelpHintCount.ToString(CultureInfo.InvariantCulture);
        if (Hinttext != null) Hinttext.text = LocalPlayer.HelpHintCount.ToString(CultureInfo.InvariantCulture);
        if (balanceText != null) balanceText.text = LocalPlayer.balance.ToKMBTFormat();
        MainSceneUiHandler.instance?.UpdateSceneUI();
    }

    public void onBoosterPurchase(string booster)
    {
        // Nothing is bought until the dialog is confirmed; cancelling runs an empty action.
        GeneralFX.instance?.ShowDialog("Do you want to buy this booster?", () => Buy(booster), () => { });
    }

    void Buy(string key)
    {
        // An unknown key finds no booster and buys nothing, though the labels are still refreshed
        // at the end.
        var booster = Boosters.FirstOrDefault(b => b.key == key);
        if (booster != null)
        {
            GeneralFX.instance?.PlayClip("button");
            // The balance is checked after confirmation, when the coins are taken. An exact amount
            // is enough: 500 coins buy a "sequencehint" and leave 0.
            if (LocalPlayer.balance < booster.price)
            {
                GeneralFX.instance?.ShowToast("You don't have enough coins to buy this booster.", 2f, null);
            }
            else
            {
                booster.setCount(booster.count() + 1);
                LocalPlayer.balance -= booster.price;
                GeneralFX.instance?.ShowToast(booster.successText, 2f, null);
            }
        }
        UpdateUI();
    }
}
