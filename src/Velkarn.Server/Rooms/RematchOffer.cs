namespace Velkarn.Server.Rooms;

/// <summary>The open offer to play the same table again: who accepted, and until when the seats are kept.</summary>
public sealed class RematchOffer(long deadline, IReadOnlyCollection<string> humans)
{
    private readonly HashSet<string> accepted = new(StringComparer.Ordinal);

    public long Deadline { get; } = deadline;

    public IEnumerable<string> Accepted => accepted.Order(StringComparer.Ordinal);

    /// <summary>True once every human seat has accepted.</summary>
    public bool Accept(string playerId)
    {
        accepted.Add(playerId);
        return humans.All(accepted.Contains);
    }
}
