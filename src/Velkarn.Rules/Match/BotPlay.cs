using QuillonFamilyGames.ServerResponses;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// A bot's decision as the play records a host delivers, in this order: the dead-card exchange when one is
/// named, then the removal or the placement. A pass is delivered alone, even when a dead card was named.
/// The records carry the card, the position and the player; the host sets the type and the drawn card.
/// </summary>
public sealed class BotPlay
{
    public DeadCardReplace? Exchange;

    /// <summary>A placement or a pass; null when the play is a removal.</summary>
    public MadePlay? Placement;

    public ChipRemove? Removal;

    public static BotPlay Pass(string playerId) =>
        new() { Placement = new MadePlay { Cardname = SequenceCards.Pass, playerId = playerId } };

    public static BotPlay From(BotDecision decision, string playerId)
    {
        if (decision.isPass) return Pass(playerId);
        var play = new BotPlay();
        if (decision.DeadCardName.Length > 0)
            play.Exchange = new DeadCardReplace { CardToReplace = decision.DeadCardName, ConnectionId = playerId };
        if (decision.IsRemoval)
            play.Removal = new ChipRemove { Cardname = decision.CardName, ChipPos = decision.ChipPos, playerId = playerId };
        else
            play.Placement = new MadePlay { Cardname = decision.CardName, CardsPlayedPos = decision.ChipPos, playerId = playerId };
        return play;
    }
}
