namespace QuillonFamilyGames;

/// <summary>
/// The table of web request status ids. A caller creates an id, hands it to an <see cref="APIManager"/>
/// call and waits while it reads <see cref="Status.Waiting"/>; entries stay for the run.
/// </summary>
public static class APIStatus
{
    sealed class State
    {
        public int index;
        public Dictionary<string, Status> _Status = new();
        public Dictionary<string, string> _Error = new();
    }

    static State S => Velkarn.Platform.AppInstance.Current.Part<State>();

    public static int index { get => S.index; set => S.index = value; }
    public static Dictionary<string, Status> _Status { get => S._Status; set => S._Status = value; }
    public static Dictionary<string, string> _Error { get => S._Error; set => S._Error = value; }

    /// <summary>A new id "label - n", Waiting, with an empty error text.</summary>
    public static string CreateStatus(string id)
    {
        index++;
        var formed = id + " - " + index;
        _Status[formed] = Status.Waiting;
        _Error[formed] = "";
        return formed;
    }

    public static void SetStatus(string id, Status status) => _Status[id ?? ""] = status;

    /// <summary>The stored state; an id that was never created reads Failed.</summary>
    public static Status GetStatus(string id) =>
        _Status.TryGetValue(id ?? "", out var status) ? status : Status.Failed;

    public static bool isStatusAvailable(string id) => _Status.ContainsKey(id ?? "");

    public static void SetError(string id, string error) => _Error[id ?? ""] = error ?? "";

    public static string GetError(string id) => _Error.TryGetValue(id ?? "", out var error) ? error : "";

    public static void RemoveStatus(string id)
    {
        _Status.Remove(id ?? "");
        _Error.Remove(id ?? "");
    }

    /// <summary>Back to an empty table (tests run one after another in one process).</summary>
    public static void Reset()
    {
        index = 0;
        _Status = new Dictionary<string, Status>();
        _Error = new Dictionary<string, string>();
    }
}
