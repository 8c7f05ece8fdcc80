using System.Collections;
using QuillonFamilyGames.APIClasses;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace QuillonFamilyGames;

/// <summary>
/// The one answer to a refused player token, from the web API or the game server: validate the identity
/// again (the web API keeps the id when the token still proves it, else hands out a new one; coins and
/// profile stay as they are locally), then go on with what was refused. Refusals that arrive while a
/// validation is under way wait for it; validations are spaced out so two servers that disagree about a
/// token cannot make the client ask without end.
/// </summary>
public sealed class TokenRenewal
{
    public const float MinimumGapSeconds = 10f;

    readonly List<Action<bool>> waiting = new();
    bool renewing;
    float lastRenewal = float.NegativeInfinity;

    /// <summary>A web API or game server reason that says the id's token was not accepted.</summary>
    public static bool IsRefusal(string? reason)
    {
        var text = (reason ?? "").ToLowerInvariant();
        return text.Contains("not authori") || text.Contains("unauthori") || text.Contains("unknown user")
            || text.Contains("token");
    }

    /// <summary>A web API answer whose status is false for a refused token.</summary>
    public static bool IsRefusedAnswer(string answerJson)
    {
        try
        {
            var answer = RecordJson.FromJson<CommonOutput>(answerJson);
            return answer is { status: false } && IsRefusal(answer.message);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Validates again on <paramref name="host"/>'s routines and then calls <paramref name="then"/> with
    /// whether the identity was validated.
    /// </summary>
    public void Renew(Behaviour host, string why, Action<bool> then)
    {
        waiting.Add(then);
        if (renewing) return;
        renewing = true;
        Debug.LogWarning("Player token refused (" + why + "); validating the identity again");
        host.StartCoroutine(Validate());
    }

    IEnumerator Validate()
    {
        float wait = lastRenewal + MinimumGapSeconds - Time.realtimeSinceStartup;
        if (wait > 0) yield return new WaitForSecondsRealtime(wait);
        lastRenewal = Time.realtimeSinceStartup;

        string before = LocalPlayer.serverID;
        var status = APIStatus.CreateStatus("Validate User");
        APIManager.ValidateUser(status);
        while (APIStatus.GetStatus(status) == Status.Waiting)
            yield return null;
        bool validated = APIStatus.GetStatus(status) == Status.Success;
        if (validated)
        {
            GeneralManager.Save();
            if (before != LocalPlayer.serverID)
                Debug.LogWarning("The web API did not know the player any more: playing on as " + LocalPlayer.serverID);
            // The game connection announces the validated id and token afresh; the server's "serverid"
            // answer then refills the liveness credit and fetches the inbox as after any connection.
            ServerSendData.SendServerId();
        }
        else
        {
            Debug.LogError("Validating the identity again failed: " + APIStatus.GetError(status));
        }

        renewing = false;
        var calls = waiting.ToArray();
        waiting.Clear();
        foreach (var call in calls)
            call(validated);
    }
}
