using System.Collections;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>Fades the logo in from transparent white when its screen opens.</summary>
public class SplashPop : Behaviour
{
    public Text? Text1;
    public Text? Text2;
    public Image? LogoImg;

    /// <summary>Progress per second towards an opacity of 255 on the 0-1 scale: fully opaque after about 1.96 s.</summary>
    public const float Rate = 0.002f;
    const float TargetAlpha = 255f;

    public override void Start()
    {
        if (LogoImg != null) StartCoroutine(FadeIn(LogoImg));
    }

    IEnumerator FadeIn(Image logo)
    {
        float progress = 0;
        while (progress < 1f && !logo.node.isDestroyed)
        {
            // Displayed opacity tops out at 1; the colour never carries more than that.
            logo.color = new Color(1, 1, 1, MathF.Min(1f, TargetAlpha * progress));
            progress += Rate * Time.deltaTime;
            yield return null;
        }
    }
}
