using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.ServerResponses;

/// <summary>
/// "watch_room": a player asks to watch a private room by its code; the server answers with the same type,
/// success and a reason when refused. "watchers" carries only <see cref="watchers"/>, the count of spectators,
/// to spectators and to seated players who asked for it.
/// </summary>
public class WatchRoom : ServerBase
{
    public string roomID = "";
    public bool success;
    public string msg = "";
    public int watchers;

    // The room's settings, in an accepted reply, so the watcher's screen lays out the table.
    public GameType game_type;
    public int PlayerCount;
    public int SequenceCount;

    /// <summary>The seats' entry fee (decimal text), so the watcher's result shows what the teams took.</summary>
    public string entryfee = "";

    /// <summary>The admin lets spectators into the room's voice chat: the watcher may ask for voice tokens.</summary>
    public bool voice;
}
