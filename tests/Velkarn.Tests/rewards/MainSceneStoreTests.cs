/*
 * Checks the booster store by clicking its real buttons and answering the confirmation dialog.
 * Purchase runs one whole buying attempt, and the tests compare LocalPlayer's balance and booster
 * counts before and after it. Each test opens page one with Display first, then sets the balance
 * it needs, since coins and counts live in static LocalPlayer state and not in the store.
 */
using QuillonFamilyGames;

namespace Velkarn.Tests.Rewards;

public class MainSceneStoreTests : IDisposable
{
    readonly RewardsFixture ui = new();
    readonly MainSceneStore store;

    public MainSceneStoreTests() => store = MainSceneStore.Build(ui.canvas);

    public void Dispose() => ui.Dispose();

    static string Buy(string key) => $"Canvas/{MainSceneStoreBuilder.RootName}/Panel/BoosterPanel/Booster_{key}/BuyButton";

    /// <summary>
    /// Anything other than the two named keys falls through to the sequence hint count, so a
    /// misspelt key would read that counter without an error.
    /// </summary>
    static long Count(string key) => key switch
    {
        "jocker" => LocalPlayer.JockerHintCount,
        "hint" => LocalPlayer.HelpHintCount,
        _ => LocalPlayer.SequenceHelpHintCount,
    };

    /// <summary>
    /// Checks that the question is the newest dialog before answering, so a click that opened
    /// nothing fails here and not in a later balance check.
    /// </summary>
    void Purchase(string key, string answer = "YES Button")
    {
        ui.host.Click(Buy(key));
        Assert.Equal("Do you want to buy this booster?", ui.Dialogs().Last());
        ui.Answer(answer);
    }

    [Fact]
    public void Opening_on_page_one_shows_the_booster_page_with_the_counts_and_balance()
    {
        LocalPlayer.JockerHintCount = 4;
        LocalPlayer.HelpHintCount = 5;
        LocalPlayer.SequenceHelpHintCount = 6;
        LocalPlayer.balance = 1234567;

        store.Display(1);

        Assert.True(store.isActive);
        Assert.True(store.BoosterPanel!.activeInHierarchy);
        Assert.Equal(("4", "5", "6"), (store.JockerBoostertext!.text, store.Hinttext!.text, store.SequenceHinttext!.text));
        Assert.Equal("1,234,567", store.balanceText!.text);
        store.Hide();
        Assert.False(store.isActive);
        Assert.False(store.node.activeSelf);
    }

    /// <summary>
    /// The prices are 2500, 1500 and 500. Three cases hold exactly the price, showing that a
    /// balance equal to it is enough; the fourth has 2600 and keeps 100.
    /// </summary>
    [Theory]
    [InlineData("jocker", 2500, 0, "You have purchased 1 Jocker booster")]
    [InlineData("hint", 1500, 0, "You have purchased 1 Hint booster")]
    [InlineData("sequencehint", 500, 0, "You have purchased 1 SequenceHint booster")]
    [InlineData("jocker", 2600, 100, "You have purchased 1 Jocker booster")]
    public void A_purchase_with_enough_coins_takes_the_price_and_adds_one(string key, long balance, long left, string toast)
    {
        store.Display(1);
        LocalPlayer.balance = balance;
        long before = Count(key);

        Purchase(key);

        Assert.Equal(left, LocalPlayer.balance);
        Assert.Equal(before + 1, Count(key));
        Assert.Contains(toast, ui.Toasts());
    }

    /// <summary>
    /// Each balance is the price less one, the largest amount that must still be refused.
    /// </summary>
    [Theory]
    [InlineData("jocker", 2499)]
    [InlineData("hint", 1499)]
    [InlineData("sequencehint", 499)]
    public void One_coin_short_is_refused_and_nothing_changes(string key, long balance)
    {
        store.Display(1);
        LocalPlayer.balance = balance;
        long before = Count(key);

        Purchase(key);

        Assert.Equal(balance, LocalPlayer.balance);
        Assert.Equal(before, Count(key));
        Assert.Contains("You don't have enough coins to buy this booster.", ui.Toasts());
    }

    /// <summary>
    /// At 500 each, 1500 coins go to 1000, 500 and 0, so the fourth attempt meets an empty balance.
    /// The count label is checked too, since it must follow the purchases while the store stays
    /// open.
    /// </summary>
    [Fact]
    public void Three_sequence_hints_use_up_1500_coins_and_a_fourth_is_refused()
    {
        store.Display(1);
        LocalPlayer.balance = 1500;
        long before = LocalPlayer.SequenceHelpHintCount;

        for (int i = 0; i < 4; i++) Purchase("sequencehint");

        Assert.Equal(0, LocalPlayer.balance);
        Assert.Equal(before + 3, LocalPlayer.SequenceHelpHintCount);
        Assert.Equal((before + 3).ToString(), store.SequenceHinttext!.text);
        Assert.Contains("You don't have enough coins to buy this booster.", ui.Toasts());
    }

    [Fact]
    public void Saying_no_changes_nothing()
    {
        store.Display(1);
        LocalPlayer.balance = 5000;
        long jokers = LocalPlayer.JockerHintCount;

        Purchase("jocker", "NO Button");

        Assert.Equal(5000, LocalPlayer.balance);
        Assert.Equal(jokers, LocalPlayer.JockerHintCount);
        Assert.Empty(ui.Toasts());
    }

    /// <summary>
    /// No button carries this key, so the handler is called directly. The joker count is set to 9
    /// after the call and before the answer, so a label reading 9 proves that the refresh happens
    /// on the answer.
    /// </summary>
    [Fact]
    public void An_unknown_key_only_refreshes_the_counts()
    {
        store.Display(1);
        LocalPlayer.balance = 5000;
        store.onBoosterPurchase("golden");
        LocalPlayer.JockerHintCount = 9;
        ui.Answer("YES Button");

        Assert.Equal(5000, LocalPlayer.balance);
        Assert.Equal("9", store.JockerBoostertext!.text);
        Assert.Empty(ui.Toasts());
    }
}
