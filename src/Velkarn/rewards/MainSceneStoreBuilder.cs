/*
 * Builds the store panel in code and hands its labels and booster page to a MainSceneStore
 * component. Build adds the coin display, then has Card make one card per entry in Cards, and
 * keeps the count label each returns so that MainSceneStore.UpdateUI can write to it. Prices come
 * from MainSceneStore.Boosters, and each buy button leads back to the store with its card's key.
 */
using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>Looks of the store: the player's coins and one card per booster with its picture, stock and price.</summary>
public static class MainSceneStoreBuilder
{
    public const string RootName = "StorePanel";
    static readonly Vector2 PanelSize = new(1480, 880);
    static readonly Vector2 CardSize = new(430, 600);

    /// <summary>
    /// Array order sets the order from left to right, and icon is an index into
    /// ArtKeys.BoosterIcons. Every key needs an entry in MainSceneStore.Boosters.
    /// </summary>
    static readonly (string key, string name, string about, int icon)[] Cards =
    [
        ("jocker", "JOKER", "Play a wild card on any free cell.", 0),
        ("hint", "HINT", "Shows the best card to play now.", 1),
        ("sequencehint", "SEQUENCE HINT", "Lights the cells that would finish a sequence.", 2),
    ];

    public static MainSceneStore Build(Node canvas)
    {
        var frame = RewardPanelFrame.Build(canvas, RootName, "STORE", PanelSize);
        var store = frame.root.AddComponent<MainSceneStore>();
        frame.close.onClick.AddListener(store.Hide);

        var coins = UiKit.Box("Balance", frame.panel, new Vector2(0, -330), new Vector2(420, 72));
        UiKit.Picture(coins, null, new Color(0, 0, 0, 0.25f)).cornerRadius = 36;
        UiKit.Picture(UiKit.Box("Coin", coins, new Vector2(-160, 0), new Vector2(56, 56)), RewardArt.Coin);
        store.balanceText = UiKit.Label("BalanceText", coins, "0", 40, Palette.TextDark, new Vector2(30, 0), new Vector2(320, 60), bold: true, wrap: false);

        var page = UiKit.Box("BoosterPanel", frame.panel, new Vector2(0, 60), new Vector2(1380, 640));
        store.BoosterPanel = page;
        for (int i = 0; i < Cards.Length; i++)
        {
            var (key, name, about, icon) = Cards[i];
            var count = Card(page, store, i, key, name, about, icon);
            if (key == "jocker") store.JockerBoostertext = count;
            else if (key == "hint") store.Hinttext = count;
            else store.SequenceHinttext = count;
        }
        // Hidden until MainSceneStore.Display selects the booster page.
        page.SetActive(false);
        return store;
    }

    static Text Card(Node page, MainSceneStore store, int index, string key, string name, string about, int icon)
    {
        // Centers three cards on the page at -460, 0 and 460. At 430 wide they leave gaps of 30,
        // and the outer edges at 675 stay within the page's 690.
        var card = UiKit.Box("Booster_" + key, page, new Vector2((index - 1) * 460, 0), CardSize);
        UiKit.Picture(card, RewardArt.Row);
        UiKit.Label("Name", card, name, 40, Palette.GoldLight, new Vector2(0, -250), new Vector2(390, 56), bold: true, wrap: false);
        UiKit.Picture(UiKit.Box("Icon", card, new Vector2(0, -110), new Vector2(180, 180)), ArtKeys.BoosterIcons[icon]);
        UiKit.Label("About", card, about, 27, Palette.TextLight, new Vector2(0, 35), new Vector2(396, 84));
        UiKit.Label("OwnedCaption", card, "OWNED", 26, Palette.Gold, new Vector2(-62, 110), new Vector2(130, 40), TextAlign.MiddleRight, bold: true, wrap: false);
        var count = UiKit.Label("Count", card, "0", 38, Palette.TextLight, new Vector2(72, 110), new Vector2(100, 50), TextAlign.MiddleLeft, bold: true, wrap: false);
        // Taken from the store's own list, so the price shown is the price charged. First throws
        // on a key the list lacks, which stops the build instead of showing a card that cannot
        // sell.
        long price = MainSceneStore.Boosters.First(b => b.key == key).price;
        var buy = UiKit.PushButton("BuyButton", card, price.ToKMBTFormat(), ArtKeys.ButtonGreen, new Vector2(0, 220), new Vector2(300, 96), 40);
        // Moves the price to the right to make room for the coin at its left.
        buy.node.Find("Label")!.anchoredPosition = new Vector2(30, -4);
        // Lets clicks on the coin reach the button under it.
        UiKit.Picture(UiKit.Box("Coin", buy.node, new Vector2(-95, -4), new Vector2(54, 54)), RewardArt.Coin).raycastTarget = false;
        // The key is this call's own parameter, so each button keeps the key of its card.
        buy.onClick.AddListener(() => store.onBoosterPurchase(key));
        return count;
    }
}
