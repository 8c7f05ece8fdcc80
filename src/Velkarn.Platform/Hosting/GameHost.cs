using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velkarn.Platform;

/// <summary>
/// Owns the frame loop. One frame: input poll (and widget events) → main-thread queue → FixedUpdate steps →
/// Update → routines → LateUpdate → render → end-of-frame routines → pending scene swap.
/// </summary>
public sealed class GameHost : IDisposable
{
    readonly IInputSource _input;
    readonly IGameClock _clock;
    double _fixedBacklog;
    bool _quitRequested;
    bool _started;
    bool _disposed;
    bool _screenshotTaken;
    bool _wasPaused;
    bool _wasFocused = true;

    public GameHost(GameHostOptions options)
        : this(options, null, null)
    {
    }

    public GameHost(GameHostOptions options, IRenderer? renderer, IInputSource? input)
    {
        this.options = options;
        _clock = options.Clock ?? new SystemGameClock();
        this.renderer = renderer ?? (options.Headless ? new HeadlessRenderer() : CreateWindowRenderer());
        _input = input ?? (this.renderer as IInputSource) ?? new ScriptedInput();
    }

    static IRenderer CreateWindowRenderer() => new RaylibRenderer();

    sealed class State
    {
        public GameHost? current;
    }

    static State S => AppInstance.Current.Part<State>();

    public static GameHost? current { get => S.current; private set => S.current = value; }

    public GameHostOptions options { get; }

    public IRenderer renderer { get; }

    public FrameStats frameStats { get; } = new();

    public bool quitRequested => _quitRequested;

    internal IInputSource input => _input;

    public void RequestQuit() => _quitRequested = true;

    /// <summary>Opens the window (if any), binds the engine to this thread and loads the start scene.</summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        current = this;
        MainThreadQueue.BindToCurrentThread();
        Time.UseClock(_clock);
        Application.targetFrameRate = options.TargetFps;
        renderer.Initialize(options);
        SyncScreen();
        if (renderer is IAudioBackendProvider p) AudioSystem.Use(p.CreateAudioBackend());
        if (renderer is IClipboardBackend cb) Clipboard.backend = cb;
        if (!string.IsNullOrEmpty(options.StartScene)) SceneManager.Swap(options.StartScene);
    }

    /// <summary>Runs frames until quit, the window closes, or the screenshot is saved.</summary>
    public void Run()
    {
        Start();
        // Ctrl+C and a polite kill end the loop normally, so quit handlers run and the preferences are saved.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        var pace = Stopwatch.StartNew();
        while (!_quitRequested && !renderer.CloseRequested)
        {
            var frameStart = pace.Elapsed.TotalSeconds;
            RunFrame();
            WaitOutFrame(pace.Elapsed.TotalSeconds - frameStart, Application.targetFrameRate);
        }
        Shutdown();
    }

    /// <summary>Frame pacing: sleeps what is left of one frame at <paramref name="fps"/> (0 or less: none).</summary>
    public static void WaitOutFrame(double elapsedSeconds, int fps)
    {
        if (fps <= 0) return;
        double wait = 1.0 / fps - elapsedSeconds;
        if (wait <= 0.0005) return;
        // The one blocking wait the engine allows: between two frames the frame thread has nothing to do, and
        // sleeping there is what keeps an idle game from spinning a core.
#pragma warning disable RS0030
        Thread.Sleep(TimeSpan.FromSeconds(wait));
#pragma warning restore RS0030
    }

    void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        RequestQuit();
    }

    public void RunFrame()
    {
        if (!_started) Start();
        long t0 = Stopwatch.GetTimestamp();
        Time.BeginFrame();

        var frame = SafeCall(() => _input.Poll()) ?? new InputFrame();
        Input.SetFrame(frame);
        SafeRun(() => EventSystem.Process(frame));
        SyncScreen();
        CheckPause();

        MainThreadQueue.Drain();
        HttpRequest.CheckTimeouts();

        RunFixedSteps();
        Lifecycle.RunUpdate();
        CoroutineScheduler.ResumeAll();
        Lifecycle.RunDelayedDestroys();
        SafeRun(AudioSystem.backend.Tick);
        Lifecycle.RunLateUpdate();

        var shot = ScreenshotDue();
        bool saved = false;
        SafeRun(() => saved = renderer.Render(SceneManager.RootsInDrawOrder(), shot));
        if (shot != null) ScreenshotDone(shot, saved);

        CoroutineScheduler.ResumeEndOfFrame();
        SceneManager.ProcessPending();

        frameStats.Record(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        if (options.QuitAfterSeconds > 0 && Time.unscaledTime >= options.QuitAfterSeconds) _quitRequested = true;
    }

    void RunFixedSteps()
    {
        _fixedBacklog += Time.deltaTime;
        float step = Time.fixedDeltaTime;
        if (step <= 0) return;
        int steps = 0;
        while (_fixedBacklog + 1e-9 >= step)
        {
            if (steps >= options.MaxFixedStepsPerFrame)
            {
                _fixedBacklog = 0;
                break;
            }
            _fixedBacklog -= step;
            steps++;
            Time.inFixedTimeStep = true;
            try
            {
                Time.AdvanceFixed();
                Lifecycle.RunFixedUpdate();
            }
            finally
            {
                Time.inFixedTimeStep = false;
            }
        }
        if (steps > 0) CoroutineScheduler.NoteFixedStep();
    }

    /// <summary>The screenshot path once the configured (unscaled) game time has passed, once.</summary>
    string? ScreenshotDue()
    {
        if (_screenshotTaken || string.IsNullOrEmpty(options.ScreenshotPath)) return null;
        if (Time.unscaledTime + 1e-4 < options.ScreenshotAfterSeconds) return null;
        _screenshotTaken = true;
        return options.ScreenshotPath;
    }

    void ScreenshotDone(string path, bool saved)
    {
        if (saved) Debug.Log($"Screenshot saved to {path}");
        else if (!options.Headless) Debug.LogError($"Screenshot to {path} failed");
        _quitRequested = true;
    }

    void SyncScreen()
    {
        var s = renderer.ScreenSize;
        Screen.width = (int)s.X;
        Screen.height = (int)s.Y;
        if (renderer is IWindowState w) Application.isFocused = w.isFocused;
    }

    void CheckPause()
    {
        if (renderer is not IWindowState w) return;
        bool focused = w.isFocused;
        if (focused != _wasFocused)
        {
            _wasFocused = focused;
            Lifecycle.Broadcast(b => b.OnApplicationFocus(focused), "OnApplicationFocus");
        }
        bool paused = w.isMinimized;
        if (paused == _wasPaused) return;
        _wasPaused = paused;
        Lifecycle.Broadcast(b => b.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Sends pause or resume to every behaviour, as a minimised window does.</summary>
    public void SetPaused(bool paused)
    {
        _wasPaused = paused;
        Lifecycle.Broadcast(b => b.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>OnApplicationQuit, the quitting event, a last save of the preferences, the log flushed to its file.</summary>
    public void Shutdown()
    {
        if (_disposed) return;
        _disposed = true;
        Lifecycle.Broadcast(b => b.OnApplicationQuit(), "OnApplicationQuit");
        Application.RaiseQuitting();
        PlayerPrefs.Save();
        renderer.Dispose();
        AudioSystem.Use(new HeadlessAudio());
        if (current == this) current = null;
        Debug.Flush();
    }

    public void Dispose() => Shutdown();

    static T? SafeCall<T>(Func<T> f) where T : class
    {
        try
        {
            return f();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return null;
        }
    }

    static void SafeRun(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
