using System.Collections;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// The content loader. Every picture and sound is made in code at start-up, so there is nothing to
/// fetch; the step stays so that boot and game reloads wait on it in one place.
/// </summary>
public class BundleLoader : Behaviour
{
    sealed class State
    {
        public BundleLoader? instance;
    }

    static State S => AppInstance.Current.Part<State>();

    public static BundleLoader? instance { get => S.instance; set => S.instance = value; }

    public override void Awake()
    {
        instance = this;
        Node.DontDestroyOnLoad(node);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Completes on the next frame.</summary>
    public IEnumerator GetAssetBundle()
    {
        yield return null;
    }

    /// <summary>The content step for callers that may run before the loader exists.</summary>
    public static IEnumerator Load()
    {
        if (instance != null && !instance.isDestroyed) return instance.GetAssetBundle();
        return NextFrame();
    }

    static IEnumerator NextFrame()
    {
        yield return null;
    }
}
