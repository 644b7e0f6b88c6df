using Kelvo.Engine;

namespace Kelvo.Vemtro.Components;

/// <summary>The headset framework's hands manager: the scene's left and right tracked hand.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class HandsManager : Behaviour
{
    public TrackedHand? LeftHand;
    public TrackedHand? RightHand;

    /// <summary>True once both hands are in place.</summary>
    public bool IsInitialized => EngineObject.IsAlive(LeftHand) && EngineObject.IsAlive(RightHand);
}
