/*
 * Drives the toolkit's components through a simulated engine and checks what they raise, log, move
 * or remove. A typical test builds scene objects, sets the components up, advances frames or the
 * clock through Engine, then reads the result from a listener, the transform, the text or Log.
 * Where settings must be in place before a component's first callbacks, the object is switched off
 * first and activated afterwards. Time, input, log and application state are shared through
 * statics, so the class sits in the process-wide collection and does not run in parallel with its
 * other members.
 */
using Kelvo.Common.Components;
using Kelvo.Common.Data;
using Kelvo.Common.Enums;
using Kelvo.Constraints.Components;
using Kelvo.Constraints.Enums;
using Kelvo.Engine;
using Kelvo.Flow.Components;
using Kelvo.Foundation.Tests.Infrastructure;
using Kelvo.Testing;
using Kelvo.Touch.Components;
using Kelvo.UI.Textual.Components;

namespace Kelvo.Foundation.Tests.Toolkit;

[Collection(ProcessWideState.Name)]
public class ComponentBehaviourTests : EngineFixture
{
    [Fact]
    public void EventHolder_ChainedListeners_AddRemoveAndKeepSceneOnes()
    {
        var calls = new List<string>();
        // Kept in a variable because RemoveListener has to be given an equal delegate; a second
        // lambda with the same body would not match.
        Action a = () => calls.Add("a");
        var holder = VornaEventClass.New();
        holder.OnRaised!.AddPersistentListener(() => calls.Add("scene"));

        holder.AddListener(a).AddListener(() => calls.Add("b")).Invoke();
        holder.RemoveListener(a).Invoke();
        holder.RemoveAllListeners().Invoke();

        // The three calls give scene, a, b, then scene, b, then scene: the persistent listener
        // comes first and survives RemoveAllListeners, which clears only those added at run time.
        Assert.Equal(new[] { "scene", "a", "b", "scene", "b", "scene" }, calls);
        // The event inside is set up by New(), so a holder made with the plain constructor can't
        // be invoked.
        Assert.Throws<NullReferenceException>(() => new VornaEventClass().Invoke());
        var typed = VornaEventClassT<int>.New<int>();
        var got = 0;
        typed.AddListener(v => got = v).Invoke(4);
        Assert.Equal(4, got);
    }

    [Fact]
    public void ComponentEvent_AtStartWithoutPersist_RaisesOnceThenIsRemoved()
    {
        var raised = 0;
        var o = new SceneObject("o");
        // Adding the component to an inactive object holds its callbacks back until the phase and
        // listener are set.
        o.SetActive(false);
        var e = o.AddComponent<ComponentEvent>();
        e.Phase = ComponentEvent.PhaseType.Start;
        e.PhaseStarted.AddListener(() => raised++);
        o.SetActive(true);

        Engine.Frames(3);

        Assert.Equal(1, raised);
        // Only the component goes away after its single raise; the object that carried it stays.
        Assert.True(e.IsDestroyed);
        Assert.False(o.IsDestroyed);
    }

    /// <summary>
    /// Two rounds of enabling and disabling tell the cases apart: a persisting component raises 2
    /// times, while the other is removed after the first and raises 1 time.
    /// </summary>
    [Theory]
    [InlineData(BooleanFlag.True, 2)]
    [InlineData(BooleanFlag.False, 1)]
    public void ComponentEvent_OnDisable_RaisesEachTimeOnlyWhenPersisting(BooleanFlag persist, int expected)
    {
        var raised = 0;
        var o = new SceneObject("o");
        o.SetActive(false);
        var e = o.AddComponent<ComponentEvent>();
        e.Phase = ComponentEvent.PhaseType.OnDisable;
        e.Persist = persist;
        e.PhaseStarted.AddListener(() => raised++);

        for (var i = 0; i < 2; i++)
        {
            o.SetActive(true);
            o.SetActive(false);
            // Gives a removal requested during OnDisable a frame to finish before the next round.
            Engine.Frame();
        }

        Assert.Equal(expected, raised);
    }

    [Fact]
    public void TimedEvent_TriggersWhenIntervalReached_AndDropsTheOvershoot()
    {
        var triggers = new List<int>();
        var o = new SceneObject("o");
        o.SetActive(false);
        var timed = o.AddComponent<TimedEvent>();
        timed.Interval = 0.5f;
        timed.OnTriggered.AddListener(() => triggers.Add(Time.frameCount));
        o.SetActive(true);
        var first = Time.frameCount;

        // 0.25 s frames reach 0.5 at the second; one 0.75 s frame triggers once; then 0.25 s frames again.
        Engine.Frames(2, 0.25);
        Engine.Frame(0.75);
        Engine.Frames(2, 0.25);

        // After the 0.75 s frame, 0.25 s is left over. Were it carried on, the next trigger would
        // fall on first + 4; starting again from zero needs two more frames and gives first + 5.
        Assert.Equal(new[] { first + 2, first + 3, first + 5 }, triggers);
    }

    [Fact]
    public void TimedEvent_ZeroIntervalSingleUse_TriggersOnceAndIsRemoved()
    {
        var triggers = 0;
        var timed = new SceneObject("o").AddComponent<TimedEvent>();
        timed.SingleUse = BooleanFlag.True;
        timed.OnTriggered.AddListener(() => triggers++);

        // An interval left at zero is due on every frame, so without the removal three frames
        // would give 3 triggers.
        Engine.Frames(3);

        Assert.Equal(1, triggers);
        Assert.True(timed.IsDestroyed);
    }

    [Fact]
    public void CapturePointerClick_FirstPointerWins()
    {
        var click = new SceneObject("o").AddComponent<CapturePointerClick>();
        var clicks = 0;
        click.Clicked.AddListener(() => clicks++);
        var first = new PointerEventData(1);
        var second = new PointerEventData(2);

        // A release without a press before it counts for nothing. The first pointer then owns the
        // press, so the second one's down and up are both ignored.
        click.OnPointerUp(first);
        click.OnPointerDown(first);
        click.OnPointerDown(second);
        click.OnPointerUp(second);
        Assert.Equal(0, clicks);
        click.OnPointerUp(first);
        Assert.Equal(1, clicks);
        click.OnPointerDown(first);
        // Click() and the release after it add just one click together, so the total goes from 1
        // to 2 and not to 3.
        click.Click();
        click.OnPointerUp(first);

        Assert.Equal(2, clicks);
        Assert.False(click.IsPressing);
    }

    /// <summary>
    /// The limit itself is already too late: with a timeframe of 0.5, holding 0.25 s clicks and
    /// exactly 0.5 s fails. Both numbers are exact in binary, so the boundary case does not hang on
    /// rounding.
    /// </summary>
    [Theory]
    [InlineData(0.25, "clicked")]
    [InlineData(0.5, "failed")]
    [InlineData(1.0, "failed")]
    public void CaptureTimedClick_ReleaseInsideOrOutsideTheTimeframe(double heldSeconds, string expected)
    {
        var timed = new SceneObject("o").AddComponent<CaptureTimedClick>();
        timed.Timeframe = 0.5f;
        var result = new List<string>();
        timed.Clicked.AddListener(() => result.Add("clicked"));
        timed.Failed.AddListener(() => result.Add("failed"));
        var pointer = new PointerEventData(1);

        timed.OnPointerDown(pointer);
        // Only the clock moves and no frame runs, so the held time has to come from comparing
        // times, not from counting in an update.
        Engine.Clock.Advance(heldSeconds);
        timed.OnPointerUp(pointer);

        Assert.Equal(new[] { expected }, result);
    }

    [Fact]
    public void CapturePointerComponents_ThroughTheEventSystem()
    {
        new SceneObject("EventSystem", typeof(EventSystem));
        var canvas = new SceneObject("Canvas", typeof(Canvas));
        // The Image gives the pointer something to hit; without a graphic under a canvas the event
        // system would find no target for the two capture components.
        var panel = new SceneObject("panel", typeof(Image), typeof(CapturePointerDown), typeof(CapturePointerUp));
        panel.transform.SetParent(canvas.transform, false);
        var events = new List<string>();
        panel.GetComponent<CapturePointerDown>()!.Pressed.AddListener(() => events.Add("pressed"));
        panel.GetComponent<CapturePointerUp>()!.Released.AddListener(() => events.Add("released"));

        InputState.SetMouse(new Vector3(640, 360, 0));
        InputState.SetMouseButton(0, true);
        // Press and release each need a frame of their own, since a button set and cleared between
        // two frames would never be seen as down.
        Engine.Frame();
        InputState.SetMouseButton(0, false);
        Engine.Frame();

        Assert.Equal(new[] { "pressed", "released" }, events);
    }

    [Fact]
    public void ConstrainTransform_PositionAndScale_KeepsOwnRotation()
    {
        var source = new SceneObject("source").transform;
        source.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0));
        source.localScale = new Vector3(2, 3, 4);
        var own = new SceneObject("own");
        own.transform.rotation = Quaternion.Euler(10, 0, 0);
        var constraint = own.AddComponent<ConstrainTransform>()
            .SetTarget(source)
            .SetType(TransformConstraints.Position | TransformConstraints.Scale);

        Engine.Frame();

        Assert.Equal(new Vector3(1, 2, 3), own.transform.position);
        Assert.Equal(new Vector3(2, 3, 4), own.transform.localScale);
        // Rotation is compared by angle with a small tolerance, because quaternion components may
        // differ slightly after float arithmetic.
        Assert.True(Quaternion.Angle(Quaternion.Euler(10, 0, 0), own.transform.rotation) < 0.01f);
        Assert.Contains("ConstrainTransform::Setting: Source=source [own]", Log.Infos());
        Assert.Contains("ConstrainTransform::Setting: Type=Position, Scale [own]", Log.Infos());
        // No frame runs between the two calls, yet both values are logged: the message comes from
        // the setter, not from applying the constraint.
        constraint.SetType(TransformConstraints.Everything).SetType(TransformConstraints.None);
        Assert.Contains("ConstrainTransform::Setting: Type=Everything [own]", Log.Infos());
        Assert.Contains("ConstrainTransform::Setting: Type=None [own]", Log.Infos());
    }

    [Fact]
    public void ConstrainTransform_SetTargetNull_LogsAndStopsFollowing()
    {
        var source = new SceneObject("source").transform;
        var own = new SceneObject("own");
        var constraint = own.AddComponent<ConstrainTransform>().SetTarget(source);
        source.position = new Vector3(1, 2, 3);
        Engine.Frame();

        // Clearing the target is allowed and still returns the component, so chained calls keep
        // working.
        Assert.Same(constraint, constraint.SetTarget(null));
        source.position = new Vector3(7, 8, 9);
        Engine.Frame();

        Assert.Null(constraint.Source);
        // The object keeps the position from the last followed frame; it neither moves to (7, 8,
        // 9) nor jumps back to where it started.
        Assert.Equal(new Vector3(1, 2, 3), own.transform.position);
        Assert.Contains("ConstrainTransform::Setting: Source= [own]", Log.Infos());
    }

    [Fact]
    public void ConstrainPosition_ChosenAxes_AndStopsSilentlyWhenSourceIsDestroyed()
    {
        var source = new SceneObject("source");
        source.transform.position = new Vector3(5, 9, 7);
        var own = new SceneObject("own");
        own.transform.position = new Vector3(0, 1, 0);
        var constraint = own.AddComponent<ConstrainPosition>();
        constraint.Source = source.transform;
        constraint.Target = VectorConstraints.X | VectorConstraints.Z;

        Engine.Frame();
        // X and Z come from the source (5, 9, 7) while Y stays at the object's own 1.
        Assert.Equal(new Vector3(5, 1, 7), own.transform.position);
        EngineObject.Destroy(source);
        Engine.Frame();
        // Moving the object by hand shows whether the constraint still writes: if it did, the next
        // frame would bring X and Z back to 5 and 7.
        own.transform.position = Vector3.zero;
        Engine.Frame();

        Assert.Equal(Vector3.zero, own.transform.position);
        // An exception thrown in a component's callback would end up in this log, so an empty list
        // shows that the lost source was handled quietly.
        Assert.Empty(Log.Errors());
    }

    [Fact]
    public void FramerateDisplay_SmoothsTheRealFrameTime()
    {
        var o = new SceneObject("fps");
        o.SetActive(false);
        var text = o.AddComponent<Text>();
        o.AddComponent<FramerateDisplay>();
        o.SetActive(true);
        Time.timeScale = 0.5f;

        Engine.Frame(0.02);
        // The first reading holds a tenth of the real frame time: 2.0 of 20 ms, and 1 / 0.002 s is
        // 500 fps.
        Assert.Equal("500fps\t[2.0ms]", text.text);
        Engine.Frames(300, 0.02);

        // After 300 more frames the smoothed value has settled at 20 ms. Scaled time would have
        // settled at 10 ms and 100 fps, because timeScale is 0.5.
        Assert.Equal("50fps\t[20.0ms]", text.text);
    }

    [Fact]
    public void FramerateDisplay_UnknownType_FailsInLateFrame()
    {
        var o = new SceneObject("fps", typeof(Text));
        // C# allows casting a number that the enum does not define, which is how the unsupported
        // case is reached.
        o.AddComponent<FramerateDisplay>().Type = (FramerateDisplay.OutputType)2;

        Engine.Frame();

        // The engine turns the component's exception into an error entry, so Frame() itself
        // returns normally.
        Assert.Contains(Log.Errors(), l => l.Contains("NotImplementedException", StringComparison.Ordinal));
    }

    [Fact]
    public void TextOutputComponent_PrefersPlainTextAndAppendsWithoutSeparator()
    {
        // TextMeshProUGUI is added before Text, so finding the plain text writer shows that the
        // choice does not follow the order of components.
        var o = new SceneObject("label", typeof(TextMeshProUGUI), typeof(Text), typeof(ApplicationNameDisplay));
        var display = o.GetComponent<ApplicationNameDisplay>()!;

        Assert.IsType<Kelvo.UI.Textual.Writers.TextUIOutput>(display.Output);
        Assert.Equal(Application.productName, o.GetComponent<Text>()!.text);
        display.Output!.Clear();
        display.Output.AddText("a");
        display.Output.AddText("b");
        Assert.Equal("ab", o.GetComponent<Text>()!.text);
        display.Output.SetText("c");
        Assert.Equal("c", o.GetComponent<Text>()!.text);
    }

    [Fact]
    public void TextOutputComponent_WithoutTextComponent_LogsAndLeavesOutputUnset()
    {
        var display = new SceneObject("bare").AddComponent<ApplicationVersionDisplay>();

        // The lookup has already failed by the time AddComponent returns, so users of Output must
        // expect null.
        Assert.Null(display.Output);
        Assert.Contains("ApplicationVersionDisplay::no recognized text component was found! [bare]", Log.Errors());
    }

    [Fact]
    public void DisableOnAwake_DeactivatesOnceAndRemovesItself()
    {
        var o = new SceneObject("o");
        var c = o.AddComponent<DisableOnAwake>();
        Engine.Frame();

        Assert.False(o.activeSelf);
        Assert.True(c.IsDestroyed);
        // The component is gone by now, so switching the object on again lasts.
        o.SetActive(true);
        Engine.Frame();
        Assert.True(o.activeSelf);
    }

    [Fact]
    public void EditorOnly_RemovesObjectAndChildren_WithOneWarning()
    {
        var o = new SceneObject("tools");
        var child = new SceneObject("child");
        child.transform.SetParent(o.transform);
        o.AddComponent<EditorOnly>();

        // The second frame would reveal a repeated warning, as the check below accepts exactly one
        // such entry.
        Engine.Frames(2);

        Assert.True(o.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Single(Log.Warnings(), "EditorOnly::entity should only exists within the editor! [tools]");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void RenderPipelineSwitch_ActivatesTheMatchingObject(bool universal, bool standardActive)
    {
        RenderPipelineSwitch.CurrentRenderPipeline = universal ? () => new UniversalRenderPipelineAsset() : () => null;
        try
        {
            var standard = new SceneObject("standard");
            var urp = new SceneObject("urp");
            var sw = new SceneObject("switch").AddComponent<RenderPipelineSwitch>();
            sw.standardRenderObject = standard;
            sw.urpRenderObject = urp;

            Engine.Frame();

            Assert.Equal(standardActive, standard.activeSelf);
            Assert.Equal(!standardActive, urp.activeSelf);
        }
        finally
        {
            // The delegate is static and outlives this test, so it is reset even after a failed
            // assertion; otherwise later tests would see the universal pipeline.
            RenderPipelineSwitch.CurrentRenderPipeline = () => null;
        }
    }

    [Fact]
    public void ActiveToggle_TwiceRestoresTheFlag()
    {
        var toggle = new SceneObject("o").AddComponent<ActiveToggle>();

        toggle.Toggle();
        Assert.False(toggle.sceneObject.activeSelf);
        // The object is inactive at this point; a direct call still works because it does not
        // depend on frame callbacks.
        toggle.Toggle();

        Assert.True(toggle.sceneObject.activeSelf);
    }

    [Fact]
    public void QuitOnEscape_RaisesAndQuits()
    {
        var quit = new SceneObject("o").AddComponent<QuitOnEscape>();
        var raised = false;
        quit.QuitRequested.AddListener(() => raised = true);

        InputState.SetKey(KeyCode.Escape, true);
        Engine.Frame();

        Assert.True(raised);
        Assert.True(Application.isQuitRequested);
    }

    /// <summary>
    /// RenderPipelineSwitch can't refer to this private type, so it can only react to the object at
    /// run time. Keep the name, since a match by type name would depend on it.
    /// </summary>
    private sealed class UniversalRenderPipelineAsset
    {
    }
}
