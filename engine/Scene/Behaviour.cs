using System.Collections;

namespace Kelvo.Engine;

/// <summary>A component that can be enabled and receives the engine's callbacks.</summary>
/// <remarks>
/// Life of a behaviour: <c>Awake</c> once, when its object is first active in the hierarchy (at once
/// when added to an active object); <c>OnEnable</c> each time it becomes enabled and active;
/// <c>Start</c> once, at the start pass of the next frame in which it is enabled and active, before its
/// first fixed step or frame; then each frame <c>FixedUpdate</c> (zero or more times), <c>Update</c> and
/// <c>LateUpdate</c> while enabled and active; <c>OnDisable</c> when it stops being enabled and active;
/// <c>OnDestroy</c> when destroyed, if it had woken. All callbacks run on the main thread; an exception
/// escaping one is logged at error level and the engine goes on. The callbacks are <c>protected internal virtual</c>,
/// so <c>protected override</c> works in every assembly, friend assemblies of the engine included.
/// </remarks>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _enableSignalled;
    private bool _started;

    /// <summary>Whether the behaviour runs; toggling it raises <c>OnEnable</c>/<c>OnDisable</c> on an active object.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!IsDestroyed)
            {
                RefreshLifecycle();
            }
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && sceneObject.activeInHierarchy;

    internal bool HasStarted => _started;

    /// <summary>Runs once, when the object is first active; sibling components already exist but may not have woken.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Runs when the behaviour becomes enabled and active, after its <c>Awake</c>.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs once before the first <c>FixedUpdate</c>/<c>Update</c>; every behaviour woken so far has had <c>Awake</c>.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Runs on every fixed step (0.02 s of scaled time by default), before the frame's <c>Update</c>.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Runs once a frame while enabled and active.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Runs once a frame after every <c>Update</c> and the frame's routines.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Runs when the behaviour stops being enabled and active, and before <c>OnDestroy</c>.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Runs when the behaviour is destroyed; the whole destroyed batch is already marked <see cref="EngineObject.IsDestroyed"/>.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Runs on every active behaviour when the application pauses (true) or resumes (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Runs on every active behaviour when the application quits.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a routine: it runs at once up to its first yield, then as its yields say.</summary>
    /// <remarks>On an inactive or destroyed object nothing runs: the error is logged and a finished routine returned.</remarks>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !sceneObject.activeInHierarchy)
        {
            EngineLog.Error("Coroutine couldn't be started because the the game object '" + name + "' is inactive!");
            return Coroutine.Finished();
        }

        return RoutineScheduler.Start(this, routine);
    }

    /// <summary>Stops a routine started by this behaviour; null is ignored.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine started by this behaviour.</summary>
    public void StopAllCoroutines() => RoutineScheduler.StopAll(this);

    /// <summary>Calls one callback; the loop reaches the protected callbacks only through here.</summary>
    internal void Dispatch(BehaviourCallback callback, bool argument)
    {
        switch (callback)
        {
            case BehaviourCallback.Awake: Awake(); break;
            case BehaviourCallback.OnEnable: OnEnable(); break;
            case BehaviourCallback.Start: Start(); break;
            case BehaviourCallback.FixedUpdate: FixedUpdate(); break;
            case BehaviourCallback.Update: Update(); break;
            case BehaviourCallback.LateUpdate: LateUpdate(); break;
            case BehaviourCallback.OnDisable: OnDisable(); break;
            case BehaviourCallback.OnDestroy: OnDestroy(); break;
            case BehaviourCallback.OnApplicationPause: OnApplicationPause(argument); break;
            case BehaviourCallback.OnApplicationQuit: OnApplicationQuit(); break;
        }
    }

    internal override void RefreshLifecycle()
    {
        if (IsDestroyed)
        {
            return;
        }

        var active = sceneObject.activeInHierarchy;
        if (!active)
        {
            // Routines end with their object's activity, not with the behaviour's enabled flag.
            RoutineScheduler.StopAll(this);
        }

        if (active && !_awoken)
        {
            _awoken = true;
            SceneRegistry.Invoke(this, BehaviourCallback.Awake);
            if (IsDestroyed)
            {
                return;
            }

            active = sceneObject.activeInHierarchy;
        }

        var shouldBeEnabled = active && _enabled;
        if (shouldBeEnabled && !_enableSignalled)
        {
            _enableSignalled = true;
            OnEnabledChanged(true);
            SceneRegistry.Invoke(this, BehaviourCallback.OnEnable);
        }
        else if (!shouldBeEnabled && _enableSignalled)
        {
            _enableSignalled = false;
            OnEnabledChanged(false);
            SceneRegistry.Invoke(this, BehaviourCallback.OnDisable);
        }
    }

    internal override void RunDestroyCallbacks()
    {
        RoutineScheduler.StopAll(this);
        if (_enableSignalled)
        {
            _enableSignalled = false;
            OnEnabledChanged(false);
            SceneRegistry.Invoke(this, BehaviourCallback.OnDisable);
        }

        if (_awoken)
        {
            SceneRegistry.Invoke(this, BehaviourCallback.OnDestroy);
        }
    }

    /// <summary>Marks the behaviour started; true when <c>Start</c> should run now.</summary>
    internal bool TryBeginStart()
    {
        if (_started || !isActiveAndEnabled)
        {
            return false;
        }

        _started = true;
        return true;
    }

    /// <summary>Engine components that keep registries (cameras) follow their enabled state here.</summary>
    internal virtual void OnEnabledChanged(bool enabled)
    {
    }

    internal void CopyEnabledFrom(Behaviour source) => _enabled = source._enabled;
}
