using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// One seat of the offline match. It holds the seat's live hand and applies the plays the room host
/// hands out, each already accepted by the host's referee; every seat sees every play and acts only on
/// its own player's. It decides nothing.
/// </summary>
public class OfflinePlayer : Behaviour
{
    /// <summary>Fixed screen position 0..7; -1 until the screen places the view.</summary>
    public int Playerindex = -1;
    public string PlayerToken = "";
    public string PlayerName = "";
    public CellState PlayerTeam = CellState.Empty;
    public List<string> playerCards = new();

    public override void Awake()
    {
        playerCards = new List<string>();
        Register();
    }

    /// <summary>Places the view at its screen position and registers it there.</summary>
    public void Seat(int index)
    {
        Playerindex = index;
        Register();
    }

    void Register()
    {
        if (Playerindex >= 0 && Playerindex < OfflineManager.Players.Length)
            OfflineManager.Players[Playerindex] = this;
    }

    public override void OnDestroy()
    {
        if (Playerindex >= 0 && Playerindex < OfflineManager.Players.Length && OfflineManager.Players[Playerindex] == this)
            OfflineManager.Players[Playerindex] = null;
    }

    bool IsLocalSeat => Playerindex == 0;

    public CellState GetPlayerTeam() => PlayerTeam;

    public string GetPlayerServerID() => PlayerToken;

    public List<string> GetPlayerCards() => playerCards;

    public void AddPlayercards(List<string> cards)
    {
        playerCards.AddRange(cards);
        if (IsLocalSeat)
            RedrawLocalHand();
    }

    public void OnChipPlace(MadePlay play)
    {
        if (!IsMine(play.playerId))
            return;
        var table = OfflineTable.instance;
        StatsPanel.instance?.AddHistory(play.Cardname, PlayerName, table?.GetChip(PlayerTeam));
        if (PlayRules.IsPass(play.Cardname))
        {
            GeneralFX.instance?.ShowToast(PlayerName + " Has Passed.", 2f, table?.NotificationParent);
        }
        else
        {
            table?.SetChipAtPos(play.CardsPlayedPos, PlayerTeam);
            ApplyPlayedCard(play.Cardname, play.CardFromDeck);
        }
        RedrawLocalHand();
    }

    public void OnChipRemove(ChipRemove play)
    {
        if (!IsMine(play.playerId))
            return;
        var table = OfflineTable.instance;
        table?.RemoveChipAtPos(play.ChipPos);
        StatsPanel.instance?.AddHistory(play.Cardname, PlayerName, table?.GetChip(PlayerTeam));
        ApplyPlayedCard(play.Cardname, play.CardFromDeck);
        RedrawLocalHand();
    }

    public void OnCardReplace(DeadCardReplace rec)
    {
        if (IsMine(rec.ConnectionId))
        {
            if (!PlayRules.ApplyExchange(playerCards, rec.CardToReplace, rec.ReplacedCard) && IsLocalSeat)
            {
                GeneralFX.instance?.ShowToast("Card Deck is Empty cannot  replace card.", 2f, OfflineTable.instance?.NotificationParent);
            }
        }
        if (IsLocalSeat)
            RedrawLocalHand();
    }

    bool IsMine(string playerId) => !string.IsNullOrEmpty(PlayerToken) && playerId == PlayerToken;

    void ApplyPlayedCard(string card, string cardFromDeck)
    {
        PlayRules.ApplyToHand(playerCards, card, cardFromDeck);
        // The wild card is no hand card: the local player pays for it from the booster stock instead.
        if (PlayRules.IsWildCard(card) && IsLocalSeat)
        {
            LocalPlayer.JockerHintCount = Math.Max(0, LocalPlayer.JockerHintCount - 1);
            OfflineTable.instance?.UpdateBoosterCount();
        }
    }

    // Any chip change can kill or revive a card in the local hand, so every play redraws seat 0's hand.
    static void RedrawLocalHand()
    {
        var local = OfflineManager.Players[0];
        if (local != null)
            OfflineTable.instance?.ShowLocalPlayerCards(local.playerCards);
    }
}
