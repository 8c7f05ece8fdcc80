using System.Collections;
using System.Numerics;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>Blinks the waiting panel's chips one after another, starting over at the first each time it is shown.</summary>
public class MatchingAnimation : Behaviour
{
    public Node[] loadingChips = [];

    public override void OnEnable()
    {
        foreach (var chip in loadingChips)
            if (!chip.isDestroyed) chip.localScale = Vector3.One;
        StartCoroutine(Blink());
    }

    IEnumerator Blink()
    {
        int index = 0;
        while (!node.isDestroyed && node.activeInHierarchy)
        {
            yield return new WaitForSeconds(0.5f);
            if (loadingChips.Length == 0)
                continue;
            CustomAnimations.instance?.BlinkObject(loadingChips[index], Vector3.One, new Vector3(2, 2, 2), 1, false, 2f);
            index = (index + 1) % loadingChips.Length;
        }
    }
}
