using System.Collections;
using System.Numerics;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>Slides a side panel in from the screen edge each time it is shown.</summary>
public class SlideIn : Behaviour
{
    /// <summary>Where the panel starts, relative to its resting place (reference pixels).</summary>
    public Vector2 FromOffset = new(600, 0);

    /// <summary>Seconds the slide takes.</summary>
    public float Duration = 0.25f;

    Vector2? rest;

    public override void OnEnable()
    {
        rest ??= node.anchoredPosition;
        StopAllCoroutines();
        StartCoroutine(Slide(rest.Value));
    }

    IEnumerator Slide(Vector2 target)
    {
        var from = target + FromOffset;
        float t = 0;
        node.anchoredPosition = from;
        while (t < 1f)
        {
            yield return null;
            t = MathF.Min(1f, t + Time.unscaledDeltaTime / Duration);
            float eased = 1f - (1f - t) * (1f - t) * (1f - t);
            node.anchoredPosition = Vector2.Lerp(from, target, eased);
        }
        node.anchoredPosition = target;
    }
}
