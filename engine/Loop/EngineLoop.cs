namespace Kelvo.Engine;

/// <summary>
/// Drives the scene one frame at a time: start pass, fixed steps, frame, routines, late frame,
/// rendering, end-of-frame routines, deferred destruction.
/// </summary>
/// <remarks>
/// Runs on the main thread: the thread that calls <see cref="Step"/> is the scene's thread. Each phase
/// walks a snapshot, so a component added during a phase first runs in a later one (its
/// <c>Start</c> comes at the next frame's start pass), and nothing is removed from a list while it is
/// walked. An exception escaping a callback is written to <see cref="EngineLog.Error"/> and the frame
/// goes on.
/// </remarks>
public sealed class EngineLoop
{
    /// <summary>Default of <see cref="MaxFixedStepsPerFrame"/>.</summary>
    public const int DefaultMaxFixedStepsPerFrame = 10;

    private const int DefaultFrameRate = 60;

    private readonly IEngineClock _clock;
    private readonly double _startNow;
    private double _lastNow;
    private bool _inStep;
    private bool _quitRaised;
    private int _maxFixedSteps = DefaultMaxFixedStepsPerFrame;

    /// <summary>Creates a loop on a clock and makes it <see cref="Current"/>.</summary>
    public EngineLoop(IEngineClock clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _startNow = clock.Now;
        _lastNow = _startNow;
        Current = this;
        Application.isPlaying = true;
    }

    /// <summary>The loop the scene runs on: the last one constructed unless set.</summary>
    public static EngineLoop? Current { get; set; }

    /// <summary>The loop's clock.</summary>
    public IEngineClock Clock => _clock;

    /// <summary>Most fixed steps run in one frame; defaults to 10.</summary>
    /// <remarks>A loop further behind than that drops the missed steps instead of catching up, so one
    /// long stall cannot snowball into ever longer frames.</remarks>
    public int MaxFixedStepsPerFrame
    {
        get => _maxFixedSteps;
        set => _maxFixedSteps = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "At least one fixed step per frame.");
    }

    /// <summary>True between <c>Pause(true)</c> and <c>Pause(false)</c>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True once <see cref="Quit"/> ran.</summary>
    public bool HasQuit => _quitRaised;

    /// <summary>Raised at the start of each frame, after the time is updated.</summary>
    public event Action? BeforeFrame;

    /// <summary>Raised at the very end of each frame, after deferred destruction.</summary>
    public event Action? AfterFrame;

    /// <summary>Raised after the late frame and before end-of-frame routines: the window backend draws here.</summary>
    internal event Action? Rendering;

    internal double RealtimeSinceStart => _clock.Now - _startNow;

    /// <summary>Runs one frame.</summary>
    /// <exception cref="InvalidOperationException">Called from inside a frame.</exception>
    public void Step()
    {
        if (_inStep)
        {
            throw new InvalidOperationException(nameof(Step) + " was called from inside a frame.");
        }

        _inStep = true;
        try
        {
            BeginFrame();
            Raise(BeforeFrame, nameof(BeforeFrame));
            SceneRegistry.RunStartPass();
            RunFixedSteps();
            SceneRegistry.RunPhase(BehaviourCallback.Update);
            RoutineScheduler.RunFramePhase();
            SceneRegistry.RunPhase(BehaviourCallback.LateUpdate);
            Raise(Rendering, nameof(Rendering));
            RoutineScheduler.RunEndOfFramePhase();
            Destruction.RunDeferred();
            InputState.NextFrame();
            Raise(AfterFrame, nameof(AfterFrame));
        }
        finally
        {
            Time.InFixedStep = false;
            _inStep = false;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames, stopping early (and quitting) once <see cref="Application.Quit"/> is called.</summary>
    public void RunFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (var i = 0; i < frames; i++)
        {
            Step();
            if (Application.isQuitRequested)
            {
                Quit();
                return;
            }
        }
    }

    /// <summary>As <see cref="RunFrames(int)"/>, stopping early (without quitting) once <paramref name="cancellationToken"/> is cancelled.</summary>
    /// <returns>The number of frames run.</returns>
    public int RunFrames(int frames, CancellationToken cancellationToken)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var run = 0;
        while (run < frames && !cancellationToken.IsCancellationRequested)
        {
            Step();
            run++;
            if (Application.isQuitRequested)
            {
                Quit();
                break;
            }
        }

        return run;
    }

    /// <summary>
    /// Gives up the frame in progress for good, so that <see cref="Shutdown"/> may run from inside it: for a callback
    /// that never returns into the frame (a native library's last word, after which the process ends).
    /// </summary>
    /// <remarks>
    /// Main thread; outside a frame it does nothing. Should the callback return after all, what is left of the frame
    /// finds the scene destroyed.
    /// </remarks>
    public void AbandonFrame() => _inStep = false;

    /// <summary>
    /// Ends the application: quits (<see cref="Quit"/>, once) and then destroys every object of every loaded scene
    /// as one batch, so every component's <c>OnDisable</c> and <c>OnDestroy</c> run and each can take its leave.
    /// </summary>
    /// <remarks>
    /// Main thread, outside a frame (or in one given up with <see cref="AbandonFrame"/>). The whole scene is marked destroyed before the first <c>OnDestroy</c> runs, as
    /// for any batch; objects already scheduled for destruction go with it.
    /// </remarks>
    /// <exception cref="InvalidOperationException">Called from inside a frame.</exception>
    public void Shutdown()
    {
        if (_inStep)
        {
            throw new InvalidOperationException(nameof(Shutdown) + " was called from inside a frame.");
        }

        Quit();
        var roots = SceneManager.LoadedScenes().SelectMany(scene => scene.GetRootObjects()).Cast<EngineObject>().ToList();
        Destruction.DestroyNow(roots);
    }

    /// <summary>
    /// Runs frames paced at <see cref="Application.targetFrameRate"/> (60 when unset) until
    /// <see cref="Application.Quit"/> is called or the token is cancelled, then quits.
    /// </summary>
    /// <remarks>Pacing waits on the token, never sleeps; with a <see cref="ManualClock"/> frames run back to back.</remarks>
    public void Run(CancellationToken cancellationToken)
    {
        while (!cancellationToken.IsCancellationRequested && !Application.isQuitRequested)
        {
            var frameStart = _clock.Now;
            Step();
            if (_clock is RealClock)
            {
                var rate = Application.targetFrameRate > 0 ? Application.targetFrameRate : DefaultFrameRate;
                var remaining = 1.0 / rate - (_clock.Now - frameStart);
                if (remaining > 0)
                {
                    cancellationToken.WaitHandle.WaitOne(TimeSpan.FromSeconds(remaining));
                }
            }
        }

        Quit();
    }

    /// <summary>Raises <c>OnApplicationPause(paused)</c> on every active behaviour when the state changes.</summary>
    public void Pause(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }

        IsPaused = paused;
        SceneRegistry.RaisePause(paused);
    }

    /// <summary>Raises <c>OnApplicationQuit</c> on every active behaviour, then <see cref="Application.quitting"/>; only once.</summary>
    public void Quit()
    {
        if (_quitRaised)
        {
            return;
        }

        _quitRaised = true;
        SceneRegistry.RaiseQuit();
        Application.RaiseQuitting();
    }

    private void BeginFrame()
    {
        var now = _clock.Now;
        // A clock that steps back (a replaced manual clock) must not run time backwards.
        var unscaledDelta = Math.Max(0, now - _lastNow);
        _lastNow = now;

        Time.frameCount++;
        Time.UnscaledDeltaTimeAsDouble = unscaledDelta;
        Time.UnscaledTimeAsDouble += unscaledDelta;
        Time.DeltaTimeAsDouble = unscaledDelta * Time.timeScale;
        Time.TimeAsDouble += Time.DeltaTimeAsDouble;
    }

    private void RunFixedSteps()
    {
        var step = (double)Time.fixedDeltaTime;
        var steps = 0;
        while (Time.FixedTimeAsDouble + step <= Time.TimeAsDouble + Coroutine.TimeEpsilon)
        {
            if (steps == _maxFixedSteps)
            {
                // Drop the backlog but keep the phase: the next step is due less than one step from now.
                var behind = Time.TimeAsDouble - Time.FixedTimeAsDouble;
                Time.FixedTimeAsDouble += Math.Floor(behind / step) * step;
                break;
            }

            Time.FixedTimeAsDouble += step;
            Time.InFixedStep = true;
            try
            {
                SceneRegistry.RunPhase(BehaviourCallback.FixedUpdate);
                Physics.Simulate((float)step);
            }
            finally
            {
                Time.InFixedStep = false;
            }

            steps++;
        }
    }

    private static void Raise(Action? handlers, string name)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                EngineLog.Error("EngineLoop." + name + " handler failed: " + ex);
            }
        }
    }

    internal static void ResetCurrent() => Current = null;
}
