/*
 * Drives fade and popup animations frame by frame through a simulated engine and checks alpha,
 * scale, state and the order of events. Two helpers build a component on an inactive object,
 * configure it, hook its events to a shared list and then activate it, so that waking sees the
 * final settings. Each test then starts or stops the animation, advances time with explicit frame
 * lengths and reads the result. Durations are mostly one second, so a frame of 0.5 is half an
 * animation.
 */
using Kelvo.Common.Enums;
using Kelvo.Engine;
using Kelvo.Foundation.Tests.Infrastructure;
using Kelvo.Testing;
using Kelvo.UI.Components;
using Kelvo.UI.Enums;

namespace Kelvo.Foundation.Tests.Toolkit;

[Collection(ProcessWideState.Name)]
public class FadeAndPopupTests : EngineFixture
{
    /// <summary>
    /// Listeners append here in firing order. xUnit creates a new class instance for each test, so
    /// the list starts empty.
    /// </summary>
    private readonly List<string> _events = new();

    [Fact]
    public void FadeOut_FromOpaque_ReachesZeroAndCompletesOnce()
    {
        var (fade, group) = Fade(FadeType.FadeOut, 1f);

        Assert.Equal(1f, group.alpha);
        fade.StartAnimation();
        Assert.Equal(new[] { "starting" }, _events);
        Engine.Frame(0.5);
        Assert.Equal(0.5f, group.alpha, 4);
        // Starting while already running must change nothing: the event list and the single log
        // line below would both show a restart.
        fade.StartAnimation();
        // Total time is now 1.5 s for a 1 s fade, so alpha must stop at 0 and completion must not
        // repeat in the extra frame.
        Engine.Frames(2, 0.5);

        Assert.Equal(0f, group.alpha);
        Assert.Equal(new[] { "starting", "complete" }, _events);
        Assert.Single(Log.Infos(), l => l.StartsWith("SimpleFade::StartingAnimation", StringComparison.Ordinal));
    }

    [Fact]
    public void Fade_AfterCompletion_CanRunAgain()
    {
        var (fade, group) = Fade(FadeType.FadeIn, 0.5f);
        fade.StartAnimation();
        Engine.Frames(2, 0.5);
        Assert.Equal(AnimationStateType.Stopped, fade.State);

        // Alpha is put back by hand so that the second run has a visible distance to cover;
        // without it the final assert could pass without any fading.
        group.alpha = 0f;
        fade.StartAnimation();
        Engine.Frames(2, 0.5);

        Assert.Equal(1f, group.alpha);
        Assert.Equal(new[] { "starting", "complete", "starting", "complete" }, _events);
    }

    [Fact]
    public void StopAnimation_MidFade_HoldsAlphaWithoutCompletion()
    {
        var (fade, group) = Fade(FadeType.FadeOut, 1f);
        fade.StartAnimation();
        Engine.Frame(0.25);

        fade.StopAnimation();
        // Two more seconds would easily finish the fade, so an unchanged alpha of 1 - 0.25 = 0.75
        // proves that the stop holds.
        Engine.Frames(4, 0.5);

        Assert.Equal(0.75f, group.alpha, 4);
        Assert.Equal(AnimationStateType.Stopped, fade.State);
        Assert.Equal(new[] { "starting" }, _events);
        Assert.Contains("SimpleFade::StoppingAnimation [panel]", Log.Infos());
    }

    [Fact]
    public void StartAnimation_WithNothingToFade_LogsErrorAndStaysStopped()
    {
        // The object has neither a canvas group nor a graphic, so the start is refused before the
        // starting event is raised.
        var fade = new SceneObject("bare").AddComponent<SimpleFade>();
        fade.AnimationStarting.AddListener(() => _events.Add("starting"));

        fade.StartAnimation();
        Engine.Frame();

        Assert.Equal(AnimationStateType.Stopped, fade.State);
        Assert.Empty(_events);
        Assert.Single(Log.Errors(), l => l.StartsWith("SimpleFade::", StringComparison.Ordinal) && l.EndsWith(" [bare]", StringComparison.Ordinal));
    }

    [Fact]
    public void FadeIn_OnUiElementWithoutGroup_StartsTransparentAndFadesItsGraphic()
    {
        var o = new SceneObject("image");
        // Kept inactive until the fade is configured, because InitializeOnAwake and Duration must
        // be set before the component wakes.
        o.SetActive(false);
        var image = o.AddComponent<Image>();
        var fade = o.AddComponent<SimpleFade>();
        fade.InitializeOnAwake = BooleanFlag.True;
        fade.Duration = 1f;
        o.SetActive(true);
        // Waking alone has already moved the graphic to the start of a fade-in, before any
        // animation runs.
        Assert.Equal(0f, image.color.a);

        fade.StartAnimation();
        Engine.Frame(1);

        Assert.Equal(1f, image.color.a);
        Assert.Empty(Log.Errors());
    }

    [Fact]
    public void Popup_StoredVisible_HidesToZeroWithEvents()
    {
        var popup = Popup(WindowStateType.Visible);
        Assert.Equal(Vector3.one, popup.transform.localScale);

        // The popup is already visible, so this call raises no event; the list below holds only
        // "hiding".
        popup.Show();
        popup.Hide();
        Assert.Equal(new[] { "hiding" }, _events);
        Engine.Frames(2, 0.5);

        Assert.Equal(Vector3.zero, popup.transform.localScale);
        Assert.Equal(new[] { "hiding", "hidden" }, _events);
        Assert.Equal(WindowStateType.Hidden, popup.State);
    }

    [Fact]
    public void Popup_HideHalfwayThroughShow_ShrinksFromCurrentScale_NeverVisible()
    {
        var popup = Popup(WindowStateType.Hidden);
        Assert.Equal(Vector3.zero, popup.transform.localScale);

        popup.Show();
        Engine.Frame(0.5);
        // The scale is 0.5 here. Hiding runs from that value over the full duration, so half a
        // second later it is 0.5 * 0.5 = 0.25.
        popup.Hide();
        Engine.Frame(0.5);
        Assert.Equal(0.25f, popup.transform.localScale.x, 4);
        Engine.Frames(2, 0.5);

        Assert.Equal(new[] { "showing", "hiding", "hidden" }, _events);
        Assert.Equal(Vector3.zero, popup.transform.localScale);
        // An interrupted show must not leave the popup stuck: from hidden it can open again and
        // reach visible.
        popup.Show();
        Engine.Frames(2, 0.5);
        Assert.Equal(WindowStateType.Visible, popup.State);
        Assert.Equal("visible", _events[^1]);
    }

    [Fact]
    public void Popup_UnknownStoredState_FailsWakeUpAndKeepsScale()
    {
        var o = new SceneObject("popup");
        o.SetActive(false);
        o.transform.localScale = new Vector3(3, 3, 3);
        // The cast gives a state with no mapped starting scale. Waking then reports an error, and
        // the scale of 3 set above must survive.
        o.AddComponent<SimplePopup>().State = (WindowStateType)7;

        o.SetActive(true);

        Assert.Equal(new Vector3(3, 3, 3), o.transform.localScale);
        Assert.Contains(Log.Errors(), l => l.Contains("no starting scale is mapped to current state: 7", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns the group as well, because the fade is observed through its alpha. Both listeners
    /// are added before activation, so nothing raised on waking could be missed.
    /// </summary>
    private (SimpleFade Fade, CanvasGroup Group) Fade(FadeType type, float duration)
    {
        var o = new SceneObject("panel");
        o.SetActive(false);
        var group = o.AddComponent<CanvasGroup>();
        var fade = o.AddComponent<SimpleFade>();
        fade.Type = type;
        fade.Duration = duration;
        fade.InitializeOnAwake = BooleanFlag.True;
        fade.AnimationStarting.AddListener(() => _events.Add("starting"));
        fade.AnimationComplete.AddListener(() => _events.Add("complete"));
        o.SetActive(true);
        return (fade, group);
    }

    /// <summary>
    /// The given state acts as the stored one: waking turns it into a starting scale, one for
    /// visible and zero for hidden.
    /// </summary>
    private SimplePopup Popup(WindowStateType state)
    {
        var o = new SceneObject("popup");
        o.SetActive(false);
        var popup = o.AddComponent<SimplePopup>();
        popup.State = state;
        popup.Duration = 1f;
        popup.Events.Showing.AddListener(() => _events.Add("showing"));
        popup.Events.Visible.AddListener(() => _events.Add("visible"));
        popup.Events.Hiding.AddListener(() => _events.Add("hiding"));
        popup.Events.Hidden.AddListener(() => _events.Add("hidden"));
        o.SetActive(true);
        return popup;
    }
}
