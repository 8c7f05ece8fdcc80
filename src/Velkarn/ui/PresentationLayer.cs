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
        if (GeneralFX.instance != null && !GeneralFX.instance.node.isDestroyed)
            return GeneralFX.instance;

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
        return fx;
    }
}
