using System.Collections;

namespace Velkarn.Platform;

/// <summary>
/// A component with frame callbacks and routines. Awake runs once when the node first becomes active;
/// OnEnable/OnDisable follow the active-and-enabled state; Start runs before the first Update.
/// Deactivating the node stops its routines, as does destroying it.
/// </summary>
public class Behaviour : Component
{
    internal bool awoken;
    internal bool started;
    internal bool enableCalled;
    internal bool destroying;

    public bool isActiveAndEnabled => enabled && !isDestroyed && node != null && node.activeInHierarchy;

    public virtual void Awake()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void FixedUpdate()
    {
    }

    public virtual void LateUpdate()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnDestroy()
    {
    }

    public virtual void OnApplicationPause(bool pauseStatus)
    {
    }

    public virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    public virtual void OnApplicationQuit()
    {
    }

    /// <summary>Runs the routine up to its first wait now; the frame loop resumes it after that.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => CoroutineScheduler.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine.owner == this) CoroutineScheduler.Stop(routine);
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine != null) CoroutineScheduler.Stop(this, routine);
    }

    public void StopAllCoroutines() => CoroutineScheduler.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time (a routine of this behaviour).</summary>
    public Coroutine Invoke(Action action, float seconds) => StartCoroutine(InvokeAfter(action, seconds));

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="period"/> seconds.</summary>
    public Coroutine InvokeRepeating(Action action, float delay, float period) => StartCoroutine(Repeat(action, delay, period));

    static IEnumerator InvokeAfter(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    static IEnumerator Repeat(Action action, float delay, float period)
    {
        yield return new WaitForSeconds(delay);
        while (true)
        {
            action();
            yield return new WaitForSeconds(period);
        }
    }

    internal override void EnabledChanged() => Lifecycle.EnabledChanged(this);

    internal override void ResetRuntimeState()
    {
        awoken = false;
        started = false;
        enableCalled = false;
        destroying = false;
    }
}
