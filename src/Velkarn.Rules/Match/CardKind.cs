namespace QuillonFamilyGames.Sequence;

/// <summary>What a card name means in a play.</summary>
public enum CardKind
{
    /// <summary>No card (nothing selected).</summary>
    None,

    /// <summary>A card shown on two board cells: places on an empty cell showing it.</summary>
    BoardCard,

    /// <summary>Places on any empty cell.</summary>
    TwoEyedJack,

    /// <summary>Takes an opponent chip that is not in a sequence off the board.</summary>
    OneEyedJack,

    /// <summary>The wild-card booster: places like a two-eyed jack or removes like a one-eyed one; costs no card.</summary>
    WildCard,

    /// <summary>The turn is given up: no chip moves, no card is drawn.</summary>
    Pass,
}
