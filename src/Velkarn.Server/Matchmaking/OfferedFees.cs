namespace Velkarn.Server.Matchmaking;

/// <summary>
/// The entry fees the game offers: its online tables' stakes and the private-room panel's choices. A room
/// is opened only at one of these, and a lost match is paid back only at one of these, so a made-up fee can
/// never come back as coins.
/// </summary>
public static class OfferedFees
{
    /// <summary>The private-room panel's fee choices, in its order.</summary>
    public static readonly IReadOnlyList<long> PrivateRoom = [0, 50, 100, 500, 1000, 2000];

    public static bool IsPrivateRoomFee(long fee) => PrivateRoom.Contains(fee);

    /// <summary>Every fee a match of this game may take: what a refund may pay back.</summary>
    public static IReadOnlyList<long> All { get; } = [.. PrivateRoom.Concat(TableCatalog.TableFees).Distinct().Order()];

    public static bool IsRefundable(long fee) => fee > 0 && All.Contains(fee);
}
