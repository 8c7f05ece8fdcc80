using System.Collections;

namespace Velkarn.Platform.Tests;

/// <summary>A behaviour that writes its callbacks to a shared log and can run routines for a test.</summary>
public sealed class Probe : Behaviour
{
    public List<string>? log;
    public string label = "";
    public int updates;
    public int fixedUpdates;

    void Note(string what) => log?.Add(label + "." + what);

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void Update() => updates++;
    public override void FixedUpdate() => fixedUpdates++;
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");

    public Coroutine Run(IEnumerator routine) => StartCoroutine(routine);

    /// <summary>Counts once a frame for as long as it lives.</summary>
    public IEnumerator Ticker(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
}
