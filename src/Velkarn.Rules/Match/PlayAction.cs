namespace QuillonFamilyGames.Sequence;

/// <summary>What a card does to one board cell for a team.</summary>
public enum PlayAction
{
    /// <summary>The card cannot be played there.</summary>
    None,

    /// <summary>A chip of the team goes on the cell.</summary>
    Place,

    /// <summary>The chip on the cell comes off.</summary>
    Remove,
}
