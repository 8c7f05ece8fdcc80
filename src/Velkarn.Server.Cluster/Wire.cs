/*
 * Flattens room commands, room settings and table keys into forms one node can send to another,
 * and rebuilds them on the other side. The methods come in pairs, Call with Command, Parameters
 * with Settings and Choice with Key, so a field added to one half must be added to its partner.
 * Enums travel as integers, and records and players as JSON.
 */
using System.Reflection;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using Velkarn.Server.Matchmaking;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Cluster;

/// <summary>Room commands and settings to and from their forms between nodes.</summary>
public static class Wire
{
    private static readonly Assembly Records = typeof(ServerBase).Assembly;
    /// <summary>
    /// Looked up by name alone, so RecordJson must keep a single public FromJson; an overload would
    /// make GetMethod throw when this class is initialised.
    /// </summary>
    private static readonly MethodInfo FromJson = typeof(RecordJson).GetMethod(nameof(RecordJson.FromJson))!;

    public static RoomCall Call(RoomCommand command) => new(
        (int)command.Kind,
        command.Sender,
        command.Literal,
        command.Record?.GetType().FullName,
        command.Record is null ? null : RecordJson.ToJson(command.Record),
        command.Player is null ? null : RecordJson.ToJson(command.Player));

    public static RoomCommand Command(RoomCall call)
    {
        ServerBase? record = null;
        if (call.RecordType is not null && call.RecordJson is not null)
        {
            // Only record classes of the shared rules library travel; anything else is refused.
            Type type = Records.GetType(call.RecordType) is { } found && typeof(ServerBase).IsAssignableFrom(found)
                ? found
                : throw new InvalidOperationException($"not a record type: {call.RecordType}");
            // The type is known only at run time, so the generic FromJson is closed over it by
            // reflection. An exception inside it surfaces wrapped in TargetInvocationException,
            // unlike one from the direct call for the player below.
            record = (ServerBase)FromJson.MakeGenericMethod(type).Invoke(null, [call.RecordJson])!;
        }

        PlayerData? player = call.PlayerJson is null ? null : RecordJson.FromJson<PlayerData>(call.PlayerJson);
        return new RoomCommand((RoomCommandKind)call.Kind, call.Sender, call.Literal, record, player);
    }

    public static RoomParameters Parameters(RoomSettings s) => new(s.Code, s.IsPrivate, (int)s.Format, s.Seats, s.TurnSeconds, s.Shuffled,
        s.SequenceCount, s.EntryFee, s.AudioChat, s.AdminId, s.SpectatorVoice, s.Table is { } table ? Choice(table) : null);

    public static RoomSettings Settings(RoomParameters s) => new(s.Code, s.IsPrivate, (GameType)s.Format, s.Seats, s.TurnSeconds,
        s.Shuffled, s.SequenceCount, s.EntryFee, s.AudioChat, s.AdminId, s.SpectatorVoice, s.Table is { } table ? Key(table) : null);

    public static TableChoice Choice(TableKey key) => new(key.RoomIndex, key.Seats, (int)key.Format, key.TurnSeconds, key.Shuffled);

    public static TableKey Key(TableChoice choice) =>
        new(choice.RoomIndex, choice.Seats, (GameType)choice.Format, choice.TurnSeconds, choice.Shuffled);
}
