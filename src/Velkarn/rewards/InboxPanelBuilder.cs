/*
 * Builds the inbox panel in code and hands its parts to an InboxPanel component. Build creates the
 * scrolling list, the text for an empty inbox, two hidden template rows, the loading cover and the
 * notice reader. InboxPanel then copies the templates, using RowPosition to place each row and
 * ListHeight to size the scrolled content. GiftRow and NoticeRow share their background, icon and
 * expiry caption through Row.
 */
using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>Looks of the inbox panel, its gift and notice rows, the notice reader and the loading cover.</summary>
public static class InboxPanelBuilder
{
    public const string RootName = "InboxPanel";
    static readonly Vector2 PanelSize = new(1480, 900);
    static readonly Vector2 ListSize = new(1320, 600);
    static readonly Vector2 RowSize = new(1290, 132);
    /// <summary>
    /// Row height 132 plus a gap of 14.
    /// </summary>
    const float RowPitch = 146;

    /// <summary>
    /// Gives a row's center, measured from the top of the content: 66 for the first row, 212 for
    /// the second.
    /// </summary>
    public static Vector2 RowPosition(int index) => new(0, RowSize.Y / 2 + index * RowPitch);

    /// <summary>
    /// The content is never shorter than the visible 600: four rows need 584 and stay at 600, while
    /// five need 730 and can scroll.
    /// </summary>
    public static float ListHeight(int rows) => Math.Max(ListSize.Y, rows * RowPitch);

    public static InboxPanel Build(Node canvas)
    {
        var frame = RewardPanelFrame.Build(canvas, RootName, "INBOX", PanelSize);
        var panel = frame.root.AddComponent<InboxPanel>();
        frame.close.onClick.AddListener(panel.Hide);

        panel.IDText = UiKit.Label("IDText", frame.panel, "My ID - ", 32, Palette.TextDark, new Vector2(-250, -335), new Vector2(760, 50), TextAlign.MiddleLeft, bold: true, wrap: false);

        var view = UiKit.Box("MessagePanel", frame.panel, new Vector2(0, 60), ListSize);
        UiKit.Picture(view, null, new Color(0, 0, 0, 0.12f)).cornerRadius = 24;
        // Cuts off rows that scroll beyond the list area.
        view.AddComponent<RectMask>();
        panel.MessagePanel = view;
        var rows = UiKit.Create("Rows", view);
        // Fixed to the top center, so the content grows downward when InboxPanel sets a new height
        // for more rows.
        rows.anchorMin = new Vector2(0.5f, 0);
        rows.anchorMax = new Vector2(0.5f, 0);
        rows.pivot = new Vector2(0.5f, 0);
        rows.sizeDelta = new Vector2(RowSize.X, ListSize.Y);
        rows.anchoredPosition = new Vector2(0, 8);
        panel.MessageParent = rows;
        panel.scroll = view.AddComponent<ScrollRect>();
        panel.scroll.content = rows;
        // A child of the view rather than of the rows, so clearing the rows leaves it in place to
        // be switched on and off.
        panel.defaultMessageText = UiKit.Label("EmptyText", view, "Your inbox is empty.\nGifts and news from us will show up here.", 38,
            Palette.TextDark, Vector2.Zero, new Vector2(1100, 140)).node;

        // Both templates hang on the root, because InboxPanel destroys every child of the rows
        // node when it refills the list.
        panel.GiftMessageBar = GiftRow(frame.root);
        panel.NoticeMessageBar = NoticeRow(frame.root);

        var loading = UiKit.Stretch(UiKit.Create("LoadingPanel", frame.panel));
        // Catches clicks over the panel, so a second claim or delete cannot be pressed on a row
        // while one is pending. InboxPanel takes the cover down on a reply, on its timer or when
        // the panel is disabled.
        UiKit.Picture(loading, null, new Color(0, 0, 0, 0.6f)).blocksRaycasts = true;
        UiKit.Label("Text", loading, "Please wait...", 48, Palette.TextLight, Vector2.Zero, new Vector2(600, 80), bold: true, wrap: false);
        loading.SetActive(false);
        panel.LoadingPanel = loading;

        var reader = UiKit.Stretch(UiKit.Create("ViewMessagePanel", frame.panel));
        // Keeps clicks from reaching the rows behind an open notice.
        UiKit.Picture(reader, null, new Color(0, 0, 0, 0.5f)).blocksRaycasts = true;
        var sheet = UiKit.Box("Sheet", reader, new Vector2(0, 20), new Vector2(1100, 640));
        UiKit.Picture(sheet, ArtKeys.Panel);
        UiKit.Picture(UiKit.Box("Icon", sheet, new Vector2(0, -230), new Vector2(100, 100)), RewardArt.Envelope);
        panel.NoticeMessageText = UiKit.Label("NoticeMessageText", sheet, "", 36, Palette.TextDark, new Vector2(0, 10), new Vector2(940, 330));
        var ok = UiKit.PushButton("OkButton", sheet, "OK", ArtKeys.ButtonGreen, new Vector2(0, 235), new Vector2(240, 90));
        // OK only closes the reader; the notice stays in the inbox until its own delete button is
        // used.
        ok.onClick.AddListener(panel.CloseMessageView);
        reader.SetActive(false);
        panel.ViewMessagePanel = reader;
        return panel;
    }

    /// <summary>
    /// Makes the parts common to both kinds of row. The row comes back active, so each caller hides
    /// it once its own controls are in place.
    /// </summary>
    static Node Row(string name, Node parent, string icon)
    {
        var row = UiKit.Box(name, parent, Vector2.Zero, RowSize, new Vector2(0.5f, 0));
        UiKit.Picture(row, RewardArt.Row);
        UiKit.Picture(UiKit.Box("Icon", row, new Vector2(-570, 0), new Vector2(92, 92)), icon);
        UiKit.Label("ExpiryCaption", row, "EXPIRES", 22, Palette.Gold, new Vector2(-400, 34), new Vector2(110, 30), TextAlign.MiddleLeft, bold: true, wrap: false);
        return row;
    }

    /// <summary>
    /// The claim button gets no handler here, because the entry's id and amount are known only when
    /// InboxPanel calls SetData on a copy.
    /// </summary>
    static GiftMessageBar GiftRow(Node parent)
    {
        var row = Row("GiftRow", parent, ArtKeys.IconGift);
        var bar = row.AddComponent<GiftMessageBar>();
        // Widths are matched by hand: the message spans -455 to 75, the coin 122 to 178, the
        // amount 180 to 420 and the button 435 to 625, inside a row that ends at 645.
        bar.Message = UiKit.Label("Message", row, "", 36, Palette.TextLight, new Vector2(-190, -22), new Vector2(530, 52), TextAlign.MiddleLeft, bold: true, wrap: false);
        bar.Expiry = UiKit.Label("Expiry", row, "", 26, Palette.TextLight, new Vector2(-170, 34), new Vector2(350, 34), TextAlign.MiddleLeft, wrap: false);
        UiKit.Picture(UiKit.Box("Coin", row, new Vector2(150, 0), new Vector2(56, 56)), RewardArt.Coin);
        bar.Gift = UiKit.Label("Gift", row, "", 38, Palette.GoldLight, new Vector2(300, 0), new Vector2(240, 56), TextAlign.MiddleLeft, bold: true, wrap: false);
        bar.claimButton = UiKit.PushButton("ClaimButton", row, "CLAIM", ArtKeys.ButtonGreen, new Vector2(530, 0), new Vector2(190, 90), 34);
        row.SetActive(false);
        return bar;
    }

    static NoticeMessageBar NoticeRow(Node parent)
    {
        var row = Row("NoticeRow", parent, RewardArt.Envelope);
        var bar = row.AddComponent<NoticeMessageBar>();
        // With no coin or amount to show, the title can reach 235, just short of the view button,
        // which starts at 245.
        bar.Title = UiKit.Label("Title", row, "", 36, Palette.TextLight, new Vector2(-110, -22), new Vector2(690, 52), TextAlign.MiddleLeft, bold: true, wrap: false);
        bar.Expiry = UiKit.Label("Expiry", row, "", 26, Palette.TextLight, new Vector2(-170, 34), new Vector2(350, 34), TextAlign.MiddleLeft, wrap: false);
        bar.viewButton = UiKit.PushButton("ViewButton", row, "VIEW", ArtKeys.ButtonBlue, new Vector2(330, 0), new Vector2(170, 90), 34);
        bar.deleteButton = UiKit.PushButton("DeleteButton", row, "DELETE", ArtKeys.ButtonRed, new Vector2(530, 0), new Vector2(190, 90), 34);
        // Hidden as a template; InboxPanel's AddRow activates the copies.
        row.SetActive(false);
        return bar;
    }
}
