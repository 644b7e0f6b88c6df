/*
 * Checks small numeric and vector helpers, a lap timer, an animation timer, a fast clock and two
 * components that follow other objects. Time is controlled where it can be: the lap timer reads a
 * local variable, and the animation timer advances with engine frames of a fixed length. The clock
 * test depends on real time and therefore allows a wide tolerance. The component test steps the
 * engine and reads the resulting transforms.
 */
using Kelvo.Engine;
using Kelvo.Foundation.Tests.Infrastructure;
using Kelvo.Testing;
using Kelvo.Vorna.SDK;
using Kelvo.Vorna.SDK.Components;

namespace Kelvo.Foundation.Tests.SdkExtensions;

[Collection(ProcessWideState.Name)]
public sealed class UtilsAndTimersTests : EngineFixture
{
    /// <summary>
    /// The upper bound is exclusive, so 5 wraps to 0 and -1 wraps to 4. Values several spans away
    /// also land inside: 12 - 5 - 5 = 2.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 5, 0)]
    [InlineData(-1, 0, 5, 4)]
    [InlineData(4, 0, 5, 4)]
    [InlineData(-5, 0, 5, 0)]
    [InlineData(12, 0, 5, 2)]
    public void Wrap_StepsCyclically(int value, int min, int max, int expected) => Assert.Equal(expected, Utils.Wrap(value, min, max));

    [Fact]
    public void VectorHelpers_ProjectDivideRangeAndRotation_HandleZeroAndNaN()
    {
        // The first two arguments are points on a line and the third is projected onto it: (1, 5,
        // 0) drops to (1, 0, 0). Two equal points give no direction, and the result is NaN.
        Assert.Equal(new Vector3(1f, 0f, 0f), Utils.ProjectOnVector(Vector3.zero, new Vector3(2f, 0f, 0f), new Vector3(1f, 5f, 0f)));
        Assert.True(float.IsNaN(Utils.ProjectOnVector(Vector3.one, Vector3.one, Vector3.zero).x));
        // A zero divisor gives 0 for that component instead of infinity.
        Assert.Equal(new Vector3(0.5f, 0f, 1f), Utils.Devide(new Vector3(1f, 2f, 3f), new Vector3(2f, 0f, 3f)));
        Assert.True(Utils.InRange(1f, 1f, 2f));
        Assert.False(Utils.InRange(float.NaN, 0f, 2f));
        // A zero up vector defines no orientation, so identity is returned.
        Assert.Equal(Quaternion.identity, Utils.CreateRotation(Vector3.right, Vector3.zero));
    }

    [Fact]
    public void CreateRotation_AndMatrix_FollowTheGivenAxes()
    {
        // The axes have lengths 2 and 3 on purpose; the unit columns checked below show that they
        // are normalized.
        var right = new Vector3(0f, 0f, -2f);
        var up = new Vector3(0f, 3f, 0f);

        var q = Utils.CreateRotation(right, up);
        var m = Utils.CreateRotationMatrix(right, up);

        // right x up in our left-handed frame: (0,0,-1) x (0,1,0) = (1,0,0).
        Assert.True((q * Vector3.forward - Vector3.right).magnitude < 1e-5f);
        Assert.True((q * Vector3.up - Vector3.up).magnitude < 1e-5f);
        Assert.Equal(new Vector4(0f, 0f, -1f, 0f), m.GetColumn(0));
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f), m.GetColumn(2));
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), m.GetColumn(3));
    }

    [Fact]
    public void SpeedTest_PrintsKeysInFirstLapOrderWithInvariantGrouping()
    {
        var now = 0.0;
        // The lambda captures the variable itself, so each assignment to now moves the timer's
        // clock.
        var test = new SpeedTest(() => now);

        now = 1234.7;
        test.Lap("a");
        now += 5.2;
        test.Lap("b");
        now += 2.0;
        test.Lap("a");
        test.Print();

        var line = Assert.Single(Log.Lines, l => l.Level == LogLevel.Info);
        // The second lap of "a" replaces its 1234 with 2 and keeps its first place. The 5.2 of "b"
        // prints as 5.00, so laps are reduced to whole units before formatting.
        Assert.Equal("a: 2.00, b: 5.00", line.Message);

        test.Clear();
        now += 1234.0;
        test.Lap("c");
        test.Print();
        Assert.Equal("c: 1,234.00", Log.Lines.Last().Message);
    }

    [Fact]
    public void AnimationTimer_FollowsEngineTime()
    {
        var timer = new AnimationTimer(2f);

        // 50 frames of 0.02 make 1 second, half of the 2-second duration. The next 100 bring it to
        // 3 seconds, where Factor runs on to 1.5 while SmoothFactor stops at 1.
        Engine.Frames(50, 0.02);
        // The properties follow the engine's time, so the halfway values must be copied before
        // more frames run.
        var (f1, s1, r1) = (timer.Factor, timer.SmoothFactor, timer.IsRunning);
        Engine.Frames(100, 0.02);

        Assert.Equal(0.5f, f1, 2);
        Assert.Equal(0.5f, s1, 2);
        Assert.True(r1);
        Assert.Equal(1.5f, timer.Factor, 2);
        Assert.Equal(1f, timer.SmoothFactor);
        Assert.False(timer.IsRunning);
    }

    [Fact]
    public void HighSpeedTime_TracksTheWallClock()
    {
        var a = HighSpeedTime.Now;
        var b = HighSpeedTime.Now;

        Assert.True(b >= a);
        Assert.True((DateTime.Now - a).Duration() < TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void FaceCameraAndConstrainPosition_FollowTheirTargets()
    {
        // The tag is how FaceCamera can find the camera, since the test does not assign one.
        var camera = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.transform.position = new Vector3(10f, 5f, 0f);
        var head = new SceneObject("head").transform;
        head.position = new Vector3(0f, 1.7f, 0f);
        var label = new SceneObject("label");
        label.AddComponent<FaceCamera>();
        label.AddComponent<ConstrainPosition>().Source = head;

        Engine.Frame();

        Assert.Equal(head.position, label.transform.position);
        // The camera is 3.3 above the label, but only the horizontal direction counts, which is
        // straight along x.
        Assert.True((label.transform.forward - Vector3.right).magnitude < 1e-4f);
        Assert.Same(camera.GetComponent<Camera>(), label.GetComponent<FaceCamera>()!.Camera);

        // Straight above there is no horizontal direction: the label keeps its heading rather than turning NaN or snapping.
        camera.transform.position = head.position + new Vector3(0f, 3f, 0f);
        Engine.Frame();

        Assert.True((label.transform.forward - Vector3.right).magnitude < 1e-4f, "forward " + label.transform.forward);
    }
}
