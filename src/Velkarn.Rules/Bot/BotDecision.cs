using System.Numerics;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// What a bot (or the hint booster) would do: replace <see cref="DeadCardName"/> first when it is not
/// empty, then pass, or play <see cref="CardName"/> at <see cref="ChipPos"/>: a removal of the chip there
/// when <see cref="IsRemoval"/> is set (a one-eyed jack), else a placement.
/// </summary>
public sealed class BotDecision
{
    public string CardName = "";
    public Vector2 ChipPos;
    public string DeadCardName = "";
    public bool isPass;

    /// <summary>Index of the chosen card in the hand given; -1 on a pass.</summary>
    public int CardIndex = -1;

    public float Score;

    public bool IsRemoval;
}
