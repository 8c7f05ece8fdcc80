using Velkarn.Art;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Creates the run-wide presenter object: <see cref="GeneralFX"/> and <see cref="CustomAnimations"/> on one
/// node that survives screen changes, with the templates, pictures and synthesised clips set up.
/// </summary>
public static class PresentationLayer
{
    public static GeneralFX Install()
    {
        GameArt.RegisterAll();
        TeamLook.Load();
        var existing = GeneralFX.instance;
        // An instance left from an engine that was reset (a previous test) is no longer in any scene.
        if (existing != null && !existing.node.isDestroyed && Node.Find(existing.node.name) == existing.node)
            return existing;

        var host = new Node("GeneralFX");
        Node.DontDestroyOnLoad(host);

        var fx = host.AddComponent<GeneralFX>();
        fx.popDialog = DialogTemplates.PopDialog;
        fx.popToast = DialogTemplates.Toast;
        fx.BoosterPopDialog = DialogTemplates.BoosterDialog;
        fx.ratingsDialog = DialogTemplates.RatingsDialog;
        fx.Avatars = Enumerable.Range(0, ArtKeys.AvatarCount).Select(ArtKeys.Avatar).ToArray();
        fx.BoosterIcons = [.. ArtKeys.BoosterIcons];
        fx.audioClips = GameSounds.CreateClips();
        host.AddComponent<CustomAnimations>();
        host.AddComponent<WindowKeeper>();
        return fx;
    }
}
