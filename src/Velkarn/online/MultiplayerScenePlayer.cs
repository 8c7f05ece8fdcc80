using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// One seat of the online match. Every seat hears every relayed play and acts only on its own player's;
/// the hand is what the server told this client, which for another player may be nothing at all.
/// </summary>
public class MultiplayerScenePlayer : Behaviour
{
    /// <summary>
    /// Stays -1 until Seat gives the slot; OnDestroy checks the range before using it as an index.
    /// </summary>
    public int Playerindex = -1;
    public string PlayerToken = "";
    public string PlayerName = "";
    public CellState PlayerTeam = CellState.Empty;
    public List<string> playerCards = new();

    /// <summary>The server dealt this client the seat's hand; false where it keeps other players' hands hidden.</summary>
    public bool HandKnown;

    /// <summary>The seat's player has left the match; the seat strip shows the seat as gone.</summary>
    public bool HasLeft;

    public override void Awake() => playerCards = new List<string>();

    /// <summary>Puts the seat into its fixed slot.</summary>
    public void Seat(int index)
    {
        Playerindex = index;
        if (index >= 0 && index < MultiplayerSceneManager.Players.Length)
            MultiplayerSceneManager.Players[index] = this;
    }

    public override void Start()
    {
        ServerResponseHandler.AddServerResposeListner(MessageTypes.place_chip, OnChipPlace);
        ServerResponseHandler.AddServerResposeListner(MessageTypes.remove_chip, OnChipRemove);
        ServerResponseHandler.AddServerResposeListner(MessageTypes.card_replace, OnCardReplace);
        ServerResponseHandler.AddServerResposeListner(MessageTypes.player_left, onPlayerLeft);
    }

    public override void OnDestroy()
    {
        // Clears the slot only if it still holds this seat, since a seat of the next match may
        // already have taken it.
        if (Playerindex >= 0 && Playerindex < MultiplayerSceneManager.Players.Length && MultiplayerSceneManager.Players[Playerindex] == this)
            MultiplayerSceneManager.Players[Playerindex] = null;
    }

    // A spectator's first slot is only the first seat of the view: its hand, boosters and removal are not the viewer's.
    bool IsLocalSeat => Playerindex == 0 && !LocalVariable.isSpectator;

    /// <summary>
    /// Without the empty check, an unassigned seat would accept a record whose id is empty too.
    /// </summary>
    bool IsMine(string id) => !string.IsNullOrEmpty(PlayerToken) && id == PlayerToken;

    public CellState GetPlayerTeam() => PlayerTeam;

    public string GetPlayerServerID() => PlayerToken;

    public List<string> GetPlayerCards() => playerCards;

    int DeckCount => MultiplayerSceneManager.instance?.deckCount ?? 0;

    public void AddPlayercards(List<string> cards)
    {
        Debug.Log("Card play add called :: " + cards.Count + " " + PlayerName + " " + Playerindex + " " + string.Join(" : ", cards) + " " + DeckCount);
        // Appends to the hand and drops empty entries; a caller that deals a new hand has to clear
        // the list first.
        playerCards.AddRange(cards.Where(c => !string.IsNullOrEmpty(c)));
        if (IsLocalSeat)
            RedrawLocalHand();
    }

    static T? Parse<T>(string rawJson) where T : class, new() => RelayedRecord.Parse<T>(rawJson);

    public void OnChipPlace(string rawJson)
    {
        var play = Parse<MadePlay>(rawJson);
        if (play == null || !IsMine(play.playerId))
            return;
        var table = MultiplayeScenetable.instance;
        // Written before the pass test, so passes enter the history as well.
        StatsPanel.instance?.AddHistory(play.Cardname, PlayerName, table?.GetChip(PlayerTeam));
        // A pass changes neither hand nor board, but it can still lead to a draw, so the outcome
        // is checked here.
        if (PlayRules.IsPass(play.Cardname))
        {
            GeneralFX.instance?.ShowToast(PlayerName + " Has Passed.", 2f, table?.NotificationParent);
            MultiplayerSceneManager.instance?.CheckGameWin();
            return;
        }
        // The hand changes before the chip is set, so a win check that follows the chip reads the
        // hand as it stands after the play.
        ApplyPlayedCard(play.Cardname, play.CardFromDeck);
        table?.SetChipAtPos(play.CardsPlayedPos, PlayerTeam);
        // Any chip may kill or revive a card of the local hand, whoever played it.
        RedrawLocalHand();
    }

    public void OnChipRemove(string rawJson)
    {
        var play = Parse<ChipRemove>(rawJson);
        if (play == null || !IsMine(play.playerId))
            return;
        var table = MultiplayeScenetable.instance;
        StatsPanel.instance?.AddHistory(play.Cardname, PlayerName, table?.GetChip(PlayerTeam));
        // As with placing, the hand is settled before the board changes, and the local hand is
        // redrawn last to match the new board.
        ApplyPlayedCard(play.Cardname, play.CardFromDeck);
        table?.RemoveChipAtPos(play.ChipPos);
        RedrawLocalHand();
    }

    void ApplyPlayedCard(string card, string cardFromDeck)
    {
        // A card that is spent leaves the hand of whichever seat played it. Otherwise only the
        // local seat acts, lowering its booster stock, which stops at 0.
        if (PlayRules.SpendsCard(card))
        {
            Debug.Log("Card removed called ::  script index :: " + PlayerName + " " + Playerindex + " " + card + " " + DeckCount);
            if (!string.IsNullOrEmpty(cardFromDeck))
                Debug.Log("Card play :: " + card);
            PlayRules.ApplyToHand(playerCards, card, cardFromDeck);
        }
        else if (IsLocalSeat)
        {
            // The wild card is no hand card: the local player pays for it from the booster stock.
            LocalPlayer.JockerHintCount = Math.Max(0, LocalPlayer.JockerHintCount - 1);
            MultiplayeScenetable.instance?.UpdateBoosterCount();
        }
    }

    public void OnCardReplace(string rawJson)
    {
        var rec = Parse<DeadCardReplace>(rawJson);
        // This record names its player in ConnectionId, unlike the other three, which use
        // playerId.
        if (rec == null || !IsMine(rec.ConnectionId))
            return;
        // A false result means no exchange took place. Only the local player is told; for other
        // seats it passes silently.
        if (PlayRules.ApplyExchange(playerCards, rec.CardToReplace, rec.ReplacedCard))
        {
            if (IsLocalSeat)
                RedrawLocalHand();
        }
        else if (IsLocalSeat)
        {
            GeneralFX.instance?.ShowToast("Card Deck is Empty cannot  replace card.", 2f, MultiplayeScenetable.instance?.NotificationParent);
        }
    }

    public void onPlayerLeft(string rawJson)
    {
        var rec = Parse<PlayerLeft>(rawJson);
        if (rec == null || !IsMine(rec.playerId))
            return;
        var manager = MultiplayerSceneManager.instance;
        // The room id is compared with a player id: in a friends' match with audio chat, the
        // leaver whose id equals it counts as the admin.
        bool adminLeft = LocalVariable.isPlayWithFriends && LocalVariable.isAudioChatEnabled && rec.playerId == LocalVariable.RoomID;
        // Once the result is showing, a departure no longer marks the seat or lowers the player
        // count; only the admin's leaving still ends the voice chat.
        if (manager != null && manager.isResultShown)
        {
            if (adminLeft)
                AdminClosedVoice();
            return;
        }
        // A leave record for the local player with no exit dialog open means the server removed
        // them. With the dialog open it is handled like any other departure.
        if (IsLocalSeat && rec.playerId == LocalPlayer.serverID && (manager == null || !manager.isExitPanelOpen))
        {
            GeneralFX.instance?.ShowDialog("You have been removed from the room since you were inactive for consecutive 3 turns...",
                () => SceneManager.LoadScene(MainScene.Name), null, false);
            return;
        }
        HasLeft = true;
        GeneralFX.instance?.ShowToast(PlayerName + " has left game.", 2f, MultiplayeScenetable.instance?.NotificationParent);
        // The manager may end the match here, so the seat is marked as left first.
        manager?.OnplayerLeft();
        if (adminLeft)
            AdminClosedVoice();
    }

    static void AdminClosedVoice()
    {
        MatchVoice.LeaveChannel?.Invoke();
        GeneralFX.instance?.ShowDialog("Admin has closed the Room, Voice chat will not be available in this room.", () => { }, null, false);
    }

    static void RedrawLocalHand()
    {
        var local = MultiplayerSceneManager.Players[0];
        if (local != null && !LocalVariable.isSpectator)
            MultiplayeScenetable.instance?.ShowLocalPlayerCards(local.playerCards);
    }
}
