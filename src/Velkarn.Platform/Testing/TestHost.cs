using System.Numerics;

namespace Velkarn.Platform;

/// <summary>
/// Drives the app for tests: a headless host on a manual clock, with preferences, log and data folder in a
/// temp directory. Frames are 1/60 s. Each host runs in a fresh game (<see cref="AppInstance"/>) and Dispose
/// ends it, so the next test starts clean. Hosts in flows a runner has isolated run side by side; others share
/// the process's game and must take turns.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    readonly ScriptedInput _input = new();
    readonly HeadlessRenderer _renderer = new();
    readonly List<(string message, LogType type)> _logs = new();
    readonly List<string> _openedUrls = new();
    bool _disposed;

    TestHost(DateTime? now)
    {
        // A game of the test's own that no host has run in yet keeps what the test set up before starting
        // this host; the process's game, or one a host has used, is replaced by a fresh one.
        if (!AppInstance.isIsolated || AppInstance.Current.hosted) ResetEngine();
        else MainThreadQueue.BindToCurrentThread();
        AppInstance.Current.hosted = true;
        tempFolder = Path.Combine(Path.GetTempPath(), "velkarn-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(tempFolder, "data"));
        Application.OverrideFolders(Path.Combine(tempFolder, "data"), Path.Combine(tempFolder, "config"));
        Application.urlOpener = url =>
        {
            if (urlOpenerMissing) throw new System.ComponentModel.Win32Exception("no desktop opener");
            lock (_openedUrls) _openedUrls.Add(url);
        };
        Debug.writeToConsole = Environment.GetEnvironmentVariable("VELKARN_TEST_LOG") == "1";
        Debug.UseLogFile(Path.Combine(tempFolder, "test.log"));
        Debug.logMessageReceived += OnLog;
        PlayerPrefs.UseFile(Path.Combine(tempFolder, "data", "prefs.json"));
        clock = new ManualGameClock(now);
        host = new GameHost(new GameHostOptions { Headless = true, Clock = clock }, _renderer, _input);
    }

    /// <summary>Builds the host; <paramref name="registerScenes"/> registers the scenes before anything runs.</summary>
    public static TestHost Start(Action? registerScenes = null, DateTime? now = null)
    {
        var t = new TestHost(now);
        registerScenes?.Invoke();
        t.host.Start();
        return t;
    }

    public GameHost host { get; }

    public ManualGameClock clock { get; }

    /// <summary>The scripted input the host polls, for tests that move the pointer themselves.</summary>
    public ScriptedInput input => _input;

    public string tempFolder { get; }

    /// <summary>Every log line since start (message and kind).</summary>
    public IReadOnlyList<(string message, LogType type)> logs
    {
        get
        {
            lock (_logs) return _logs.ToArray();
        }
    }

    public IEnumerable<string> errors => logs.Where(l => l.type is LogType.Error or LogType.Exception or LogType.Assert).Select(l => l.message);

    /// <summary>Plays a desktop without a link opener: Application.OpenURL then fails as it does there.</summary>
    public bool urlOpenerMissing { get; set; }

    /// <summary>URLs passed to Application.OpenURL (nothing is launched under test).</summary>
    public IReadOnlyList<string> openedUrls
    {
        get
        {
            lock (_openedUrls) return _openedUrls.ToArray();
        }
    }

    void OnLog(string message, LogType type)
    {
        lock (_logs) _logs.Add((message, type));
    }

    /// <summary>Swaps to the scene and runs one more frame, so its behaviours have had Start and one Update.</summary>
    public TestHost LoadScene(string name)
    {
        if (!SceneManager.IsRegistered(name)) throw new InvalidOperationException($"Scene '{name}' is not registered");
        SceneManager.LoadScene(name);
        StepFrames(2);
        return this;
    }

    public TestHost StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
        return this;
    }

    /// <summary>Runs frames of 1/60 s until at least <paramref name="seconds"/> have passed.</summary>
    public TestHost Step(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-4);
        return StepFrames(Math.Max(1, frames));
    }

    /// <summary>
    /// Runs frames until the condition holds; throws after <paramref name="maxSeconds"/> of game time. While
    /// HTTP requests are in flight (or with <paramref name="realTime"/>), each frame also waits up to its own
    /// length in real time for outside work (a reply, a queued action), so loopback servers get to answer.
    /// </summary>
    public TestHost StepUntil(Func<bool> condition, float maxSeconds = 10f, bool realTime = false)
    {
        int maxFrames = (int)Math.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return this;
            if (realTime || HttpRequest.inFlightCount > 0) MainThreadQueue.WaitForWork(TimeSpan.FromSeconds(FrameSeconds));
            Frame();
        }
        if (condition()) return this;
        throw new TimeoutException($"Condition not met within {maxSeconds} s of game time");
    }

    void Frame()
    {
        clock.Advance(FrameSeconds);
        host.RunFrame();
    }

    public void SetNow(DateTime now) => clock.SetNow(now);

    /// <summary>The headless window: its desktop, place and fullscreen state.</summary>
    public HeadlessRenderer window => _renderer;

    /// <summary>Resizes the (headless) window as a player dragging its edge would, and runs one frame at the new size.</summary>
    public TestHost ResizeWindow(int width, int height)
    {
        _renderer.Resize(width, height);
        StepFrames(1);
        return this;
    }

    /// <summary>Queues one frame of raw input (mouse, buttons, keys) for the next frame.</summary>
    public void Enqueue(InputFrame frame) => _input.Enqueue(frame);

    /// <summary>Pretends the device is offline (or back online) until the host is disposed.</summary>
    public void SetReachability(NetworkReachability reachability) => Application.reachabilityOverride = reachability;

    public Node? Find(string path) => Node.Find(path);

    public Node Get(string path) => Node.Find(path) ?? throw new InvalidOperationException($"No node at '{path}'");

    public T Get<T>(string path) where T : class =>
        Get(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    public bool IsActive(string path) => Node.Find(path)?.activeInHierarchy ?? false;

    /// <summary>The text shown by the node: its Text, an InputField's text, or a Dropdown's chosen option.</summary>
    public string TextOf(string path)
    {
        var n = Get(path);
        var t = n.GetComponent<Text>() ?? n.GetComponentInChildren<Text>(true);
        if (n.GetComponent<InputField>() is { } f) return f.text;
        if (n.GetComponent<Dropdown>() is { } d && d.captionText == null) return d.selectedText ?? "";
        return t?.text ?? throw new InvalidOperationException($"'{path}' shows no text");
    }

    /// <summary>
    /// Clicks the widget at <paramref name="path"/> like a player would; throws when it is inactive, not
    /// interactable, or covered by something drawn over its centre. Listeners run before this returns.
    /// </summary>
    public TestHost Click(string path)
    {
        var s = SelectableAt(path);
        var why = EventSystem.WhyNotClickable(s);
        if (why != null) throw new InvalidOperationException($"Cannot click '{path}': {why}");
        EventSystem.Click(s);
        return this;
    }

    /// <summary>Focuses the field (it must be clickable) and types the text; '\b' is Backspace. The field keeps focus.</summary>
    public TestHost Type(string path, string text)
    {
        var field = Get(path).GetComponent<InputField>() ?? throw new InvalidOperationException($"'{path}' has no InputField");
        var why = EventSystem.WhyNotClickable(field);
        if (why != null) throw new InvalidOperationException($"Cannot type into '{path}': {why}");
        EventSystem.Click(field);
        var frame = new InputFrame { mousePosition = field.node.worldRect.Center, typed = text };
        _input.Enqueue(frame);
        StepFrames(1);
        return this;
    }

    /// <summary>Presses the device back key (Escape) for one frame.</summary>
    public TestHost PressBack() => PressKey(KeyCode.Escape);

    public TestHost PressKey(KeyCode key)
    {
        _input.KeyPress(key);
        StepFrames(1);
        return this;
    }

    /// <summary>Moves the mouse, presses and releases over two frames: the real input path, including hit-testing.</summary>
    public TestHost ClickAt(Vector2 referencePoint)
    {
        var down = new InputFrame { mousePosition = referencePoint };
        down.buttonDown[0] = true;
        down.buttonHeld[0] = true;
        var up = new InputFrame { mousePosition = referencePoint };
        up.buttonUp[0] = true;
        _input.Enqueue(down);
        _input.Enqueue(up);
        StepFrames(2);
        return this;
    }

    /// <summary>Opens the dropdown and picks an option through its list.</summary>
    public TestHost Select(string path, int index)
    {
        var d = Get(path).GetComponent<Dropdown>() ?? throw new InvalidOperationException($"'{path}' has no Dropdown");
        Click(path);
        if (!d.isExpanded) throw new InvalidOperationException($"Dropdown '{path}' did not open");
        Click("Dropdown List/Item " + index);
        return this;
    }

    public void SetPaused(bool paused) => host.SetPaused(paused);

    Selectable SelectableAt(string path) =>
        Get(path).GetComponent<Selectable>() ?? throw new InvalidOperationException($"'{path}' has no button or other clickable widget");

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            host.Shutdown();
            SceneManager.DestroyAllNow();
        }
        finally
        {
            ResetEngine();
            try
            {
                Directory.Delete(tempFolder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>
    /// Ends the game this flow of work runs (its requests in flight, its log file, its audio) and starts a
    /// fresh one bound to the calling thread, so the next test sees every engine and client value as new.
    /// </summary>
    internal static void ResetEngine()
    {
        HttpRequest.ResetForTests();
        AppInstance.Renew();
        MainThreadQueue.BindToCurrentThread();
    }
}
