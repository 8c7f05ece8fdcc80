using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// A panel the main menu opens and the back key closes. The menu knows every panel only through this,
/// so a panel can be built and tested on its own before it is placed in the menu.
/// </summary>
public abstract class LobbyPanel : Behaviour
{
    /// <summary>True while the panel is shown and may be closed by the back key.</summary>
    public bool isActive;

    /// <summary>Shows the panel.</summary>
    public virtual void Display()
    {
        node.SetActive(true);
        isActive = true;
    }

    /// <summary>Hides the panel.</summary>
    public virtual void Hide()
    {
        isActive = false;
        node.SetActive(false);
    }
}
