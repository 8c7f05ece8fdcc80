using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Controller of the main menu. Panels call <see cref="UpdateSceneUI"/> and <see cref="UpdateBalanceUI"/>
/// after they change the profile.
/// </summary>
public class MainSceneUiHandler : Behaviour
{
    public static MainSceneUiHandler? instance;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Refreshes the whole header.</summary>
    public void UpdateSceneUI() => UpdateBalanceUI();

    /// <summary>Refreshes the balance texts.</summary>
    public void UpdateBalanceUI()
    {
    }
}
