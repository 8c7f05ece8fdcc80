namespace Velkarn.LoadTest;

/// <summary>Someone who comes into a private room once its admin has opened it: the guest, or a spectator.</summary>
public interface IRoomEntrant
{
    void Enter(string code);
}

/// <summary>
/// One private table of the watched mode, round after round: the admin opens the room under its code, the
/// guest joins and the spectators watch once each is free of the last round, and the admin deals once the
/// guest is in and every spectator has been let in (so they see the match from its first play).
/// </summary>
public sealed class WatchedTable(string code, string guest, int spectators)
{
    private readonly object gate = new();
    private readonly Dictionary<IRoomEntrant, (bool Ready, int Round)> entrants = new();
    private int round;
    private bool open;
    private bool lobbyFull;
    private int watching;
    private Action? deal;

    /// <summary>The room's code: its admin's id.</summary>
    public string Code => code;

    public string Guest => guest;

    /// <summary>The admin's room is open for a new round; <paramref name="dealNow"/> starts its match.</summary>
    public void Opened(Action dealNow)
    {
        lock (gate)
        {
            round++;
            open = true;
            lobbyFull = false;
            watching = 0;
            deal = dealNow;
            foreach (IRoomEntrant entrant in entrants.Keys.ToList())
            {
                EnterIfDue(entrant);
            }
        }
    }

    /// <summary>The room closed: nobody enters it again until the admin opens the next.</summary>
    public void Closed()
    {
        lock (gate)
        {
            open = false;
        }
    }

    /// <summary>An entrant is free to come into the next round (connected, or done with the last).</summary>
    public void Ready(IRoomEntrant entrant)
    {
        lock (gate)
        {
            entrants[entrant] = (true, entrants.GetValueOrDefault(entrant).Round);
            EnterIfDue(entrant);
        }
    }

    /// <summary>The admin's lobby shows both seats taken.</summary>
    public void LobbyFull()
    {
        lock (gate)
        {
            lobbyFull = true;
            DealIfDue();
        }
    }

    /// <summary>A spectator's watch was answered (let in or not; a refusal is counted by the spectator).</summary>
    public void WatchAnswered()
    {
        lock (gate)
        {
            watching++;
            DealIfDue();
        }
    }

    private void EnterIfDue(IRoomEntrant entrant)
    {
        (bool ready, int entered) = entrants[entrant];
        if (open && ready && entered < round)
        {
            entrants[entrant] = (false, round);
            entrant.Enter(code);
        }
    }

    private void DealIfDue()
    {
        if (open && lobbyFull && watching >= spectators && deal is { } start)
        {
            deal = null;
            start();
        }
    }
}
