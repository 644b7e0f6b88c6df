/*
 * Narrows the physics trigger messages of the palm object to a single fingertip object and passes
 * them on as two parameterless events, which HandGrab wires to its closed-hand gesture when it
 * builds the triggers.
 */
using Kelvo.Common.Data;
using Kelvo.Engine;

namespace Kelvo.Vemtro.Components;

/// <summary>The palm trigger of a hand: reports when its fingertip trigger enters (a closed hand) and leaves.</summary>
/// <remarks>Main thread only; called from the physics step.</remarks>
public sealed class GrabPalm : Behaviour
{
    /// <summary>
    /// Null until SetTarget runs; until then both trigger handlers ignore every collider.
    /// </summary>
    private SceneObject? _target;

    public VornaEventClass OnTriggerCapture = VornaEventClass.New();
    public VornaEventClass OnTriggerRelease = VornaEventClass.New();

    public GrabPalm SetTarget(SceneObject target)
    {
        _target = target;
        return this;
    }

    public GrabPalm ResetEvents()
    {
        // New event objects drop the listeners added so far, so call this before the Add methods,
        // as HandGrab does.
        OnTriggerCapture = VornaEventClass.New();
        OnTriggerRelease = VornaEventClass.New();
        return this;
    }

    public GrabPalm AddCaptureListener(Action callback)
    {
        OnTriggerCapture.AddListener(callback);
        return this;
    }

    public GrabPalm AddReleaseListener(Action callback)
    {
        OnTriggerRelease.AddListener(callback);
        return this;
    }

    private void OnTriggerEnter(Collider other)
    {
        // Compares identity, so a collider on a child of the target, or on the other hand's
        // fingertip, does not count.
        if (_target is not null && ReferenceEquals(other.sceneObject, _target))
        {
            OnTriggerCapture.Invoke();
        }
    }

    private void OnTriggerExit(Collider other)
    {
        // No earlier capture is checked, so listeners may hear a release after an entry they
        // ignored.
        if (_target is not null && ReferenceEquals(other.sceneObject, _target))
        {
            OnTriggerRelease.Invoke();
        }
    }
}
