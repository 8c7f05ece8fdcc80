using System.Collections;
using System.Numerics;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// The app's one animator. Every routine can be waited on from a caller's own routine; the ...Object forms
/// run it here and return at once. Routines run here stop when the active screen changes.
/// </summary>
public class CustomAnimations : Behaviour
{
    sealed class State
    {
        public CustomAnimations? instance;
    }

    static State S => AppInstance.Current.Part<State>();

    public static CustomAnimations? instance { get => S.instance; set => S.instance = value; }

    public override void Awake()
    {
        instance = this;
        SceneManager.activeSceneChanged += OnActiveSceneChanged;
    }

    public override void OnDestroy()
    {
        SceneManager.activeSceneChanged -= OnActiveSceneChanged;
        if (instance == this) instance = null;
    }

    void OnActiveSceneChanged(Scene previous, Scene next)
    {
        StopAllCoroutines();
        Debug.Log("Animation Stopped Manually");
    }

    public Coroutine ScaleObject(Node obj, Vector3 from, Vector3 to, float speed) => StartCoroutine(Scale(obj, from, to, speed));

    /// <summary>
    /// Straight-line scale change over 1/speed seconds of game time, ending exactly on the target. With
    /// reduce motion on, every timed move runs a few times faster.
    /// </summary>
    public IEnumerator Scale(Node obj, Vector3 from, Vector3 to, float speed)
    {
        if (obj.isDestroyed) yield break;
        obj.localScale = from;
        float t = 0;
        while (t < 1f)
        {
            yield return null;
            if (obj.isDestroyed) yield break;
            t = MathF.Min(1f, t + speed * DisplayPrefs.MotionSpeedFactor * Time.deltaTime);
            obj.localScale = Vector3.Lerp(from, to, t);
        }
        obj.localScale = to;
    }

    public Coroutine BlinkObject(Node obj, Vector3 min, Vector3 max, int count, bool isDestroy, float speed) =>
        StartCoroutine(Blink(obj, min, max, count, isDestroy, speed));

    public IEnumerator Blink(Node obj, Vector3 min, Vector3 max, int count, bool isDestroy, float speed)
    {
        for (int i = 0; i < count; i++)
        {
            yield return Scale(obj, min, max, speed);
            yield return Scale(obj, max, min, speed);
        }
        if (isDestroy && !obj.isDestroyed) Node.Destroy(obj);
    }

    public Coroutine BlinkSeriesObject(IReadOnlyList<Node> obj, Vector3 min, Vector3 max, float speed) =>
        StartCoroutine(BlinkSeries(obj, min, max, speed));

    /// <summary>A wave that runs once along the list: each item grows while the one before it shrinks.</summary>
    public IEnumerator BlinkSeries(IReadOnlyList<Node> obj, Vector3 min, Vector3 max, float speed)
    {
        if (obj.Count == 0) yield break;
        yield return Scale(obj[0], min, max, speed);
        for (int i = 1; i < obj.Count; i++)
        {
            StartCoroutine(Scale(obj[i - 1], max, min, speed));
            yield return Scale(obj[i], min, max, speed);
        }
        yield return Scale(obj[^1], max, min, speed);
    }

    /// <summary>Straight-line move between two world positions over 1/speed seconds.</summary>
    public IEnumerator Move(Node obj, Vector3 start, Vector3 end, float speed, bool isDestroy)
    {
        obj.position = start;
        float t = 0;
        while (t < 1f)
        {
            yield return null;
            if (obj.isDestroyed) yield break;
            t = MathF.Min(1f, t + speed * DisplayPrefs.MotionSpeedFactor * Time.deltaTime);
            obj.position = Vector3.Lerp(start, end, t);
        }
        obj.position = end;
        if (isDestroy) Node.Destroy(obj);
    }

    public Coroutine Blink_Remove_Object(Node obj, int count, bool isDestroy, Vector3 min, Vector3 max,
        Vector3 start, Vector3 end, float BlinkSpeed, float MoveSpeed) =>
        StartCoroutine(Blink_Remove(obj, count, isDestroy, min, max, start, end, BlinkSpeed, MoveSpeed));

    public IEnumerator Blink_Remove(Node obj, int count, bool isDestroy, Vector3 min, Vector3 max,
        Vector3 start, Vector3 end, float BlinkSpeed, float MoveSpeed)
    {
        yield return Blink(obj, min, max, count, false, BlinkSpeed);
        yield return Move(obj, start, end, MoveSpeed, isDestroy);
    }

    public Coroutine ShakeObject(Node obj, int count, float maxRotation, float offset) =>
        StartCoroutine(Shake(obj, count, maxRotation, offset));

    /// <summary>
    /// Swings the z angle by offset degrees per frame; the first and last half-swings are half as long,
    /// so the motion is symmetric about the starting angle. Its length follows the frame rate.
    /// </summary>
    public IEnumerator Shake(Node obj, int count, float maxRotation, float offset)
    {
        // Reduce motion: a third of the swing, so a third of the frames at the same pace.
        float steps = maxRotation / DisplayPrefs.MotionSpeedFactor / offset;
        for (int i = 0; i < count; i++)
        {
            float up = i == 0 ? steps / 2 : steps;
            for (int j = 0; j < up; j++)
            {
                obj.localRotation += offset;
                yield return null;
            }
            float down = i == count - 1 ? steps / 2 : steps;
            for (int j = 0; j < down; j++)
            {
                obj.localRotation -= offset;
                yield return null;
            }
        }
        obj.localRotation = 0;
    }

    public Coroutine RotateObject(Node obj, int count, float offset) => StartCoroutine(Rotate(obj, count, offset));

    public IEnumerator Rotate(Node obj, int count, float offset)
    {
        for (int i = 0; i < count; i++)
        {
            obj.localRotation += offset;
            yield return null;
        }
    }
}
