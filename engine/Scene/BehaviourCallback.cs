namespace Kelvo.Engine;

/// <summary>The engine callbacks of a <see cref="Behaviour"/>, named for the log.</summary>
internal enum BehaviourCallback
{
    Awake,
    OnEnable,
    Start,
    FixedUpdate,
    Update,
    LateUpdate,
    OnDisable,
    OnDestroy,
    OnApplicationPause,
    OnApplicationQuit,
}
