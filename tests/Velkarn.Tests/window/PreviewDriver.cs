using System.Collections;
using Velkarn.Platform;

namespace Velkarn.Tests.Window;

/// <summary>Runs a set-up once the screen has started (after the presenter and the ad layer are awake).</summary>
public sealed class PreviewDriver : Behaviour
{
    public Func<IEnumerator>? setUp;

    public override void Start()
    {
        if (setUp != null) StartCoroutine(setUp());
    }
}
