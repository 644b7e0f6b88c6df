using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Testing;

namespace Kelvo.Vorna.SDK.Tests.Adapters;

/// <summary>A fresh engine, headset runtime and set of adapter factories for each test.</summary>
public abstract class AdapterFixture : EngineFixture
{
    protected AdapterFixture()
    {
        ResetProcessState();
    }

    /// <summary>Builds a 23-joint hand whose joint i sits at <paramref name="position"/>(i).</summary>
    internal static HandJointInfo[] Hand(Func<int, Vector3> position, float confidence = 1f) =>
        HandJointTypes.GetTypes()
            .Select(t => new HandJointInfo(HandType.RightHand, t, confidence, position((int)t), Quaternion.identity))
            .ToArray();

    protected override void Dispose(bool disposing)
    {
        ResetProcessState();
        base.Dispose(disposing);
    }

    private static void ResetProcessState()
    {
        HeadsetRuntime.Reset();
        CameraAdapterFactory.Reset();
        ControllerAdapterFactory.Reset();
        BoundaryAdapterFactory.Reset();
        HandsAdapterFactory.Reset();
        DefaultBoundaryAdapter.DefaultBoundarySource = static () => null;
        UIManager.CameraServiceSource = static () => null;
    }
}
