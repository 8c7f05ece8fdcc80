namespace QuillonFamilyGames.Sequence;

/// <summary>The auto plan at the offline screen's table, done when its result panel is up.</summary>
public sealed class OfflineAutoPlan : AutoPlan
{
    public OfflineAutoPlan()
    {
        Table = () => OfflineTable.instance;
        ResultShown = () => OfflineManager.instance?.ResultPanel is { activeSelf: true };
    }
}
