/*
 * Checks that tweens advance with the frames of the engine, finish once, and stop when cancelled
 * or when their target is gone. A test starts a tween, steps time with Engine.Frame or
 * Engine.Frames, and then reads the animated value and whether the completion callback ran.
 * Running tweens sit in a static registry that is asked by id or by count. The easing curves are
 * checked on their own as plain functions of progress.
 */
using Kelvo.Testing;

namespace Kelvo.Engine.Tests.Tweening;

public class TweenTests : EngineFixture
{
    [Fact]
    public void Scale_AdvancesByScaledFrameTime_AndCompletesOnceAtTarget()
    {
        var target = new SceneObject("t").transform;
        var completed = 0;
        var tween = Tween.Scale(target, new Vector3(2f, 2f, 2f), 1f).SetOnComplete(() => completed++);

        // The scale goes from 1 to 2 in one second, so 0.25 s gives 1.25 and 0.75 s in total gives
        // 1.75.
        Engine.Frame(0.25);
        Assert.Equal(1.25f, target.localScale.x, 4);
        Engine.Frame(0.5);
        Assert.Equal(1.75f, target.localScale.x, 4);
        // Runs 1.25 s past the end. The value must stop at 2, and the extra frames must not raise
        // the callback again.
        Engine.Frames(3, 0.5);

        Assert.Equal(new Vector3(2f, 2f, 2f), target.localScale);
        Assert.Equal(1, completed);
        Assert.False(tween.isRunning);
        Assert.False(Tween.IsTweening(tween.id));
    }

    [Fact]
    public void Cancel_ById_StopsWhereItIsWithoutCompletion()
    {
        var target = new SceneObject("t").transform;
        var completed = false;
        var tween = Tween.MoveLocal(target, new Vector3(10f, 0f, 0f), 1f).SetOnComplete(() => completed = true);
        Engine.Frame(0.5);

        // True means that a running tween was stopped. The same call further down returns false,
        // because the id is no longer running.
        Assert.True(Tween.Cancel(tween.id));
        Engine.Frames(4, 0.5);

        // Half of the way to 10, where the tween stood when it was cancelled.
        Assert.Equal(5f, target.localPosition.x, 4);
        Assert.False(completed);
        Assert.False(Tween.Cancel(tween.id));
    }

    [Fact]
    public void Tween_MadeDuringAFrame_StartsAdvancingNextFrame()
    {
        var group = new SceneObject("g").AddComponent<CanvasGroup>();
        group.alpha = 0f;
        var starter = group.sceneObject.AddComponent<StartFadeInUpdate>();
        starter.Group = group;

        // The starter creates the tween during this frame, and the frame's 0.5 s must not count
        // for it. Otherwise the fade would begin with a jump.
        Engine.Frame(0.5);
        Assert.Equal(0f, group.alpha);
        Engine.Frame(0.5);

        Assert.Equal(0.5f, group.alpha, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Tween_WithoutPositiveDuration_CompletesAtFirstFrame(float duration)
    {
        var group = new SceneObject("g").AddComponent<CanvasGroup>();
        var completed = false;
        Tween.AlphaCanvas(group, 0f, duration).SetOnComplete(() => completed = true);

        Engine.Frame();

        Assert.Equal(0f, group.alpha);
        Assert.True(completed);
    }

    [Fact]
    public void Tween_TargetDestroyed_StopsWithoutCompletion()
    {
        var target = new SceneObject("t");
        var completed = false;
        Tween.Scale(target.transform, Vector3.zero, 1f).SetOnComplete(() => completed = true);
        // Destroyed before the tween has advanced even once. The tween has to drop out by itself,
        // as nobody cancels it.
        EngineObject.Destroy(target);

        Engine.Frames(3, 0.5);

        Assert.False(completed);
        Assert.Equal(0, Tween.RunningCount);
    }

    [Fact]
    public void AlphaOfRect_FadesEveryGraphicBelowTheElement()
    {
        var panel = new SceneObject("panel", typeof(Image));
        var label = new SceneObject("label", typeof(Text));
        label.transform.SetParent(panel.transform);

        // Started on the panel alone, yet the text on the child object has to fade with it.
        Tween.Alpha(panel.GetComponent<RectTransform>()!, 0f, 1f);
        Engine.Frame(1);

        Assert.Equal(0f, panel.GetComponent<Image>()!.color.a);
        Assert.Equal(0f, label.GetComponent<Text>()!.color.a);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutBack)]
    public void EaseCurves_StartAtZeroAndEndAtOne(Ease ease)
    {
        // A curve that missed 0 or 1 would make the value jump at the start or the end of a tween.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// At 0.7 of the time the curve is already beyond its end value, from which it comes back to 1.
    /// </summary>
    [Fact]
    public void OutBack_OvershootsBeforeSettling() => Assert.True(EaseCurves.Evaluate(Ease.OutBack, 0.7f) > 1f);

    /// <summary>
    /// Starts a fade from inside Update. Group must be set before the first frame, since Update
    /// uses it without a null check.
    /// </summary>
    private sealed class StartFadeInUpdate : Behaviour
    {
        public CanvasGroup? Group { get; set; }

        protected internal override void Update()
        {
            Tween.AlphaCanvas(Group!, 1f, 1f);
            // Switches itself off, so later frames do not start further tweens on the same group.
            enabled = false;
        }
    }
}
