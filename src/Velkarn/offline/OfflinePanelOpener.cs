using System.Collections;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>Developer switch: opens the history and team panels (or only the room info) a few seconds into the match.</summary>
public class OfflinePanelOpener : Behaviour
{
    public float AfterSeconds = 2.5f;

    public bool RoomInfoOnly;

    public override void Start() => StartCoroutine(Open());

    IEnumerator Open()
    {
        yield return new WaitForSecondsRealtime(AfterSeconds);
        if (RoomInfoOnly)
        {
            OfflineTable.instance?.onRoomInfoClick();
            yield break;
        }
        OfflineTable.instance?.onStatsClick();
        OfflineTable.instance?.onTeaminfoClick(0);
    }
}
