using System.Collections;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>Travels from corner to corner, a third of a second per leg, for as long as it is shown.</summary>
public class AnimateMagnify : Behaviour
{
    public List<Node> Corners = [];

    const float Speed = 3f;
    Coroutine? _travel;

    public override void OnEnable()
    {
        if (Corners.Count > 0) _travel = StartCoroutine(Travel());
    }

    public override void OnDisable()
    {
        if (_travel != null) StopCoroutine(_travel);
        _travel = null;
    }

    IEnumerator Travel()
    {
        for (int i = 0; ; i = (i + 1) % Corners.Count)
        {
            var animator = CustomAnimations.instance;
            var corner = Corners[i];
            if (animator == null || corner.isDestroyed)
            {
                yield return null;
                continue;
            }
            yield return animator.Move(node, node.position, corner.position, Speed, false);
        }
    }
}
