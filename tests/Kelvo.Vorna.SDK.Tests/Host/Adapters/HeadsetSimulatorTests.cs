using Kelvo.Engine;
using Kelvo.Platform.Headset;

namespace Kelvo.Vorna.SDK.Tests.Adapters;

public class HeadsetSimulatorTests : AdapterFixture
{
    [Theory]
    [InlineData(KeyCode.F5, "lost")]
    [InlineData(KeyCode.F6, "acquired")]
    [InlineData(KeyCode.F7, "unmounted")]
    [InlineData(KeyCode.F8, "mounted")]
    public void EventKeys_RaiseTheirEventOncePerPress(KeyCode key, string expected)
    {
        var heard = new List<string>();
        HeadsetRuntime.TrackingLost += () => heard.Add("lost");
        HeadsetRuntime.TrackingAcquired += () => heard.Add("acquired");
        HeadsetRuntime.HeadsetUnmounted += () => heard.Add("unmounted");
        HeadsetRuntime.HeadsetMounted += () => heard.Add("mounted");
        new SceneObject("Sim").AddComponent<HeadsetSimulator>();

        InputState.SetKey(key, true);
        Engine.Frames(3);

        Assert.Equal([expected], heard);
    }

    [Fact]
    public void HandsKey_ShowsTrackedHandsInFrontOfTheHead()
    {
        var head = new SceneObject("Head", typeof(Camera)) { tag = "MainCamera" };
        head.transform.position = new Vector3(0, 1.6f, 0);
        new SceneObject("Sim").AddComponent<HeadsetSimulator>();
        var adapter = new OVRHandsAdapter();

        InputState.SetKey(KeyCode.H, true);
        Engine.Frames(2);
        var right = adapter.GetRightJointInfos();

        Assert.Equal(HandJointTypes.Count, right.Length);
        Assert.True(right[0].Confidence > 0f);
        Assert.True(right[0].Position.z > 0.2f && right[0].Position.y < 1.6f);
    }

    [Fact]
    public void MouseButton_PullsTheRightTriggerOnce()
    {
        new SceneObject("Sim").AddComponent<HeadsetSimulator>();
        var adapter = new OVRControllerAdapter();
        var presses = 0;
        new SceneObject("probe").AddComponent<LateProbe>().Read = () => presses += adapter.RightControllerInfo.IndexTriggerIsPressed ? 1 : 0;

        InputState.SetMouseButton(0, true);
        Engine.Frames(3);

        Assert.Equal(1, presses);
    }

    private sealed class LateProbe : Behaviour
    {
        public Action? Read;

        protected override void LateUpdate() => Read?.Invoke();
    }
}
