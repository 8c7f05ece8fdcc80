using System.Globalization;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Command-line choices for opening the offline match directly: the single-player room row and format
/// it plays, plus developer switches that let a bot play the local seat or open the side panels.
/// </summary>
public sealed class OfflineLaunchOptions
{
    /// <summary>The single-player room rows, as the menu's table lists them.</summary>
    static readonly RoomTable Rooms = RoomTable.SinglePlayer();

    /// <summary>Environment variable holding these flags when the main command line cannot carry them.</summary>
    public const string EnvironmentVariable = "VELKARN_OFFLINE_ARGS";

    public const string Usage =
        "offline match: [--room 0-5] [--format 1-8] [--turn-time S] [--sequences N] [--timescale X] " +
        "[--bots easy|normal|hard] [--autoplay] [--hold-at-sequence] [--open-panels] [--room-info] [--exit-after-match]";

    public int? Room { get; private set; }
    public GameType? Format { get; private set; }
    public int? TurnTime { get; private set; }
    public int? Sequences { get; private set; }
    public float? TimeScale { get; private set; }

    /// <summary>The bots' level for this run only; the profile's choice stays as it is.</summary>
    public BotLevel? Bots { get; private set; }

    /// <summary>The level the bots of a match against bots play: this run's flag, else the profile's choice.</summary>
    public static BotLevel BotLevelToPlay => Current.Bots ?? LocalPlayer.BotLevel;

    /// <summary>A bot plays the local seat through the table's own buttons (screenshots, demos).</summary>
    public bool AutoPlay { get; private set; }

    /// <summary>With auto play: stop playing and drop to normal speed once the first sequence is made.</summary>
    public bool HoldAtSequence { get; private set; }

    /// <summary>Open the history and team panels once the match has started.</summary>
    public bool OpenPanels { get; private set; }

    /// <summary>Open the room info panel once the match has started.</summary>
    public bool OpenRoomInfo { get; private set; }

    /// <summary>Quit once the match has its result and its record is kept (a record made from a script).</summary>
    public bool ExitAfterMatch { get; private set; }

    sealed class State
    {
        public OfflineLaunchOptions Current = new();
    }

    static State S => Velkarn.Platform.AppInstance.Current.Part<State>();

    /// <summary>The options of the current run; applied by the offline screen when it opens.</summary>
    public static OfflineLaunchOptions Current { get => S.Current; set => S.Current = value; }

    /// <summary>True when any flag was given.</summary>
    public bool IsSet => Room != null || Format != null || TurnTime != null || Sequences != null || TimeScale != null || Bots != null
                         || AutoPlay || HoldAtSequence || OpenPanels || OpenRoomInfo || ExitAfterMatch;

    /// <summary>Makes these the run's options and writes their room into the run-wide values.</summary>
    public static void Install(OfflineLaunchOptions options)
    {
        Current = options;
        options.ApplyToRunValues();
    }

    /// <summary>True for the flags this parser owns, so the main parser can leave them alone.</summary>
    public static bool Owns(string flag, out bool takesValue)
    {
        takesValue = flag is "--room" or "--format" or "--turn-time" or "--sequences" or "--timescale" or "--bots";
        return takesValue || flag is "--autoplay" or "--hold-at-sequence" or "--open-panels" or "--room-info" or "--exit-after-match";
    }

    /// <summary>Reads the flags it owns and skips every other argument.</summary>
    public static OfflineLaunchOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new OfflineLaunchOptions();
        error = null;
        for (int i = 0; i < args.Count && error == null; i++)
        {
            string flag = args[i];
            if (!Owns(flag, out bool takesValue))
                continue;
            string? value = takesValue && i + 1 < args.Count ? args[++i] : null;
            switch (flag)
            {
                case "--room":
                    if (!TryInt(value, out int room) || room < 0 || room >= Rooms.EntryFee.Count) error = "--room needs a row from 0 to 5";
                    else o.Room = room;
                    break;
                case "--format":
                    if (!TryInt(value, out int format) || format < 1 || format > 8) error = "--format needs a format from 1 to 8";
                    else o.Format = (GameType)format;
                    break;
                case "--turn-time":
                    if (!TryInt(value, out int time) || time < 1) error = "--turn-time needs a whole number of seconds of at least 1";
                    else o.TurnTime = time;
                    break;
                case "--sequences":
                    if (!TryInt(value, out int seq) || seq < 1 || seq > 3) error = "--sequences needs 1, 2 or 3";
                    else o.Sequences = seq;
                    break;
                case "--timescale":
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float scale) || scale <= 0 || scale > 100)
                        error = "--timescale needs a number above 0 and at most 100";
                    else o.TimeScale = scale;
                    break;
                case "--bots":
                    o.Bots = BotLevels.Parse(value);
                    if (o.Bots == null) error = "--bots needs easy, normal or hard";
                    break;
                case "--autoplay": o.AutoPlay = true; break;
                case "--hold-at-sequence": o.HoldAtSequence = true; break;
                case "--open-panels": o.OpenPanels = true; break;
                case "--room-info": o.OpenRoomInfo = true; break;
                case "--exit-after-match": o.ExitAfterMatch = true; break;
            }
        }
        return o;
    }

    /// <summary>The flags from the environment variable, split on spaces.</summary>
    public static OfflineLaunchOptions FromEnvironment(out string? error)
    {
        var text = Environment.GetEnvironmentVariable(EnvironmentVariable) ?? "";
        return Parse(text.Split(' ', StringSplitOptions.RemoveEmptyEntries), out error);
    }

    /// <summary>Writes the chosen room into the run-wide values the offline match reads, as the lobby would.</summary>
    public void ApplyToRunValues()
    {
        LocalVariable.isSinglePlayer = true;
        LocalVariable.isMultiPlayer = false;
        LocalVariable.isPlayWithFriends = false;
        // With no row named the match plays the cheapest row, so it still has a stake and a prize.
        if ((Room ?? 0) is int r)
        {
            RoomRow row = Rooms.Row(r);
            LocalVariable.RoomID = r.ToString(CultureInfo.InvariantCulture);
            LocalVariable.RoomEntryFee = row.entryFee;
            LocalVariable.RoomReward = row.reward;
            LocalVariable.Current_Game_type = row.roomType;
            LocalVariable.PlayerCnt = TeamRules.SeatCount(row.roomType);
            LocalVariable.RoomTime = row.roomTime;
            LocalVariable.SequenceCount = row.sequenceCount;
            LocalVariable.isBoardShuffled = row.isShuffled;
        }
        if (Format is GameType f)
        {
            LocalVariable.Current_Game_type = f;
            LocalVariable.PlayerCnt = TeamRules.SeatCount(f);
        }
        if (TurnTime is int t)
            LocalVariable.RoomTime = t;
        if (Sequences is int s)
            LocalVariable.SequenceCount = s;
    }

    static bool TryInt(string? s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
}
