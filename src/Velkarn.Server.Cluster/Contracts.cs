using Orleans;

namespace Velkarn.Server.Cluster;

/// <summary>A room command on its way between nodes: records travel as their JSON text.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomCall(
    [property: Id(0)] int Kind,
    [property: Id(1)] string Sender,
    [property: Id(2)] string Literal,
    [property: Id(3)] string? RecordType,
    [property: Id(4)] string? RecordJson,
    [property: Id(5)] string? PlayerJson);

/// <summary>The fixed parameters of a room to open; those of a matchmade room also name its table.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomParameters(
    [property: Id(0)] string Code,
    [property: Id(1)] bool IsPrivate,
    [property: Id(2)] int Format,
    [property: Id(3)] int Seats,
    [property: Id(4)] int TurnSeconds,
    [property: Id(5)] bool Shuffled,
    [property: Id(6)] int SequenceCount,
    [property: Id(7)] string EntryFee,
    [property: Id(8)] bool AudioChat,
    [property: Id(9)] string AdminId,
    [property: Id(10)] bool SpectatorVoice = false,
    [property: Id(11)] TableChoice? Table = null);

/// <summary>Where an open room lives and what its members paid: what a node needs when that host dies.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomFacts(
    [property: Id(0)] string Code,
    [property: Id(1)] string Host,
    [property: Id(2)] bool IsPrivate,
    [property: Id(3)] string AdminId,
    [property: Id(4)] string EntryFee);

/// <summary>
/// The room a session holds for its player, and whether the session can know it: a fresh activation (the
/// first binding since it started, never told of a seat) may stand in for one lost with a dead node.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record SessionRoom([property: Id(0)] string Code, [property: Id(1)] bool Known);

/// <summary>The room opened, or the refusal text.</summary>
[GenerateSerializer, Immutable]
public sealed record OpenAnswer([property: Id(0)] RoomFacts? Room, [property: Id(1)] string? Refused);

/// <summary>A table: players asking for the same one are matched.</summary>
[GenerateSerializer, Immutable]
public sealed record TableChoice(
    [property: Id(0)] long RoomIndex,
    [property: Id(1)] int Seats,
    [property: Id(2)] int Format,
    [property: Id(3)] int TurnSeconds,
    [property: Id(4)] bool Shuffled)
{
    public string Key => $"{RoomIndex}/{Seats}/{Format}/{TurnSeconds}/{(Shuffled ? 1 : 0)}";
}

/// <summary>One room, wherever Orleans placed it; keyed by room code.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Queues the command in the open room; null when none is open (or it is not private and
    /// <paramref name="privateOnly"/> asks for one).</summary>
    Task<RoomFacts?> Deliver(RoomCall call, bool privateOnly);

    /// <summary>Opens a private room under its admin's id and seats the admin, or says why not.</summary>
    Task<OpenAnswer> OpenPrivate(RoomParameters asked, RoomCall join);

    /// <summary>Opens a matchmade room and seats its first player; null when the code is still held by an open room.</summary>
    Task<RoomFacts?> OpenMatchmade(RoomParameters asked, RoomCall join, bool start);

    /// <summary>Seats a matchmade player and, when <paramref name="start"/>, starts the match after it: one
    /// call, so the table keeper waits on the room once per player.</summary>
    Task<RoomFacts?> Seat(RoomCall join, bool start);

    /// <summary>Lets the activation go once its room has closed.</summary>
    Task Retire();
}

/// <summary>One matchmaking table: the room it is gathering and who waits in it.</summary>
public interface ITableGrain : IGrainWithStringKey
{
    Task<RoomFacts> Find(TableChoice asked, string playerId, string playerJson);

    Task Withdraw(string playerId);

    /// <summary>True: the waiting room's table closed now and the room may fill with bots.</summary>
    Task<bool> TryClose(string code);

    Task Forget(string code);
}

/// <summary>Hands out matchmade room numbers, unique across the cluster while it runs.</summary>
public interface IRoomNumberGrain : IGrainWithIntegerKey
{
    /// <summary>The first of <paramref name="count"/> numbers that are the caller's alone.</summary>
    Task<long> Take(int count);
}

/// <summary>One player: which node holds its connection, the room it sits in, the table it waits at.</summary>
public interface ISessionGrain : IGrainWithStringKey
{
    Task Bind(INodeMailbox node, string nodeId);

    Task Unbind(string nodeId);

    /// <summary>False when no node holds the player's connection.</summary>
    Task<bool> Deliver(byte[][] frames);

    Task Seat(RoomFacts room);

    Task Unseat(string code);

    Task<SessionRoom> ActiveRoom();

    Task<RoomFacts> Find(TableChoice asked, string playerJson);

    Task Withdraw();
}

/// <summary>The nodes' mailboxes, so a node can ask the others directly.</summary>
public interface INodeRegistryGrain : IGrainWithIntegerKey
{
    Task Register(string nodeId, INodeMailbox mailbox);

    Task Forget(string nodeId);

    Task<Dictionary<string, INodeMailbox>> All();
}

/// <summary>A node's own receiver for the players whose connections it holds.</summary>
public interface INodeMailbox : IGrainObserver
{
    /// <summary>Queues the command in a room this node hosts; null when it hosts no open room of that code.</summary>
    Task<RoomFacts?> ToRoom(string code, RoomCall call, bool privateOnly);

    Task Deliver(string playerId, byte[][] frames);

    Task Seated(string playerId, RoomFacts room);

    Task Unseated(string playerId, string code);

    /// <summary>The player connected again on another node: this node's connection gives way.</summary>
    Task Kick(string playerId);

    /// <summary>The open room hosted here in which the player sits, or empty.</summary>
    Task<string> SeatOf(string playerId);
}
