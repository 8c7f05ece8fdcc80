using System.Globalization;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames;

/// <summary>
/// The stakes and rules of one room-table panel as parallel lists, one entry per room, index 0 first,
/// and the choices both panels make from them.
/// </summary>
public sealed class RoomTable
{
    public readonly List<string> RoomMode = [];
    public readonly List<GameType> RoomType = [];
    public readonly List<long> Reward = [];
    public readonly List<long> EntryFee = [];
    public readonly List<long> Player = [];
    public readonly List<int> RoomTime = [];
    public readonly List<int> SequenceCount = [];
    public readonly List<string> BoardType = [];

    public const string Shuffled = "Shuffled";
    public const string Standard = "Standard";

    public int Count => EntryFee.Count;

    public void Add(string mode, GameType type, long fee, long reward, long players, int time, int sequences, string board)
    {
        RoomMode.Add(mode);
        RoomType.Add(type);
        EntryFee.Add(fee);
        Reward.Add(reward);
        Player.Add(players);
        RoomTime.Add(time);
        SequenceCount.Add(sequences);
        BoardType.Add(board);
    }

    /// <summary>A room of the format: its mode name and player count come from the format table.</summary>
    public void Add(GameType type, long fee, long reward, int time, int sequences, string board)
    {
        var format = Sequence.MatchFormats.Of(type) ?? throw new ArgumentOutOfRangeException(nameof(type));
        Add(format.DisplayName, type, fee, reward, format.Seats, time, sequences, board);
    }

    /// <summary>The row record of entry i.</summary>
    public RoomRow Row(int i) => new()
    {
        entryFee = EntryFee[i],
        roomID = i,
        reward = Reward[i],
        player = Player[i],
        roomType = RoomType[i],
        sequenceCount = SequenceCount[i],
        roomTime = RoomTime[i],
        boardType = BoardType[i],
    };

    /// <summary>
    /// The dearest room that costs strictly less than half the balance (the later of equal fees), else row 0.
    /// </summary>
    public int QuickPlayIndex(long balance)
    {
        long half = balance / 2;
        for (int i = Count - 1; i >= 0; i--)
            if (EntryFee[i] < half)
                return i;
        return 0;
    }

    /// <summary>Turn time as a number and its unit: whole minutes from a minute up, else seconds.</summary>
    public static (string number, string unit) TurnTimeText(int roomTime) =>
        roomTime < 60
            ? (roomTime.ToString(CultureInfo.InvariantCulture), " sec")
            : ((roomTime / 60).ToString(CultureInfo.InvariantCulture), " min");

    public static RoomTable SinglePlayer()
    {
        var t = new RoomTable();
        t.Add(GameType.Two_player, 50, 100, 300, 2, Standard);
        t.Add(GameType.Two_player, 100, 200, 240, 2, Shuffled);
        t.Add(GameType.Two_player, 250, 500, 120, 2, Standard);
        t.Add(GameType.Two_player, 500, 1000, 60, 2, Standard);
        t.Add(GameType.Two_player, 2500, 5000, 30, 2, Shuffled);
        t.Add(GameType.Three_player, 5000, 10000, 30, 1, Shuffled);
        return t;
    }

    public static RoomTable MultiPlayer()
    {
        var t = new RoomTable();
        t.Add(GameType.Two_player, 50, 100, 60, 2, Standard);
        t.Add(GameType.Two_player, 100, 200, 60, 2, Shuffled);
        t.Add(GameType.Two_player, 500, 1000, 45, 2, Standard);
        t.Add(GameType.Two_player, 2500, 5000, 45, 2, Shuffled);
        t.Add(GameType.Three_player, 5000, 10000, 45, 1, Standard);
        t.Add(GameType.Two_player, 10000, 20000, 30, 2, Shuffled);
        t.Add(GameType.Three_player, 25000, 50000, 30, 1, Shuffled);
        t.Add(GameType.Two_player, 25000, 50000, 20, 2, Shuffled);
        return t;
    }
}
