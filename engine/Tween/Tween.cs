using System.Runtime.CompilerServices;

namespace Kelvo.Engine;

/// <summary>
/// Starts tweens of UI alpha, local scale and local position, advanced by the engine loop's frames.
/// </summary>
/// <remarks>
/// A tween belongs to the loop that was <see cref="EngineLoop.Current"/> when it was made and is advanced
/// at the end of each of that loop's frames. Each starts from the value the target has when it is made.
/// Main thread only.
/// </remarks>
public static class Tween
{
    private static readonly ConditionalWeakTable<EngineLoop, TweenRunner> Runners = new();

    /// <summary>Fades a canvas group's alpha to the target.</summary>
    /// <exception cref="InvalidOperationException">No engine loop exists to advance the tween.</exception>
    public static TweenHandle AlphaCanvas(CanvasGroup group, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        var from = group.alpha;
        return Add(new TweenHandle(group, duration, p => group.alpha = Mathf.LerpUnclamped(from, to, p)));
    }

    /// <summary>Fades one UI graphic's colour alpha to the target.</summary>
    /// <exception cref="InvalidOperationException">No engine loop exists to advance the tween.</exception>
    public static TweenHandle Alpha(Graphic graphic, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Alpha(graphic, new[] { graphic }, to, duration);
    }

    /// <summary>Fades the colour alpha of every UI graphic on the element and below it to the target.</summary>
    /// <remarks>Each graphic moves from its own alpha; graphics added later are not affected.</remarks>
    /// <exception cref="InvalidOperationException">No engine loop exists to advance the tween.</exception>
    public static TweenHandle Alpha(RectTransform rect, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Alpha(rect, rect.sceneObject.GetComponentsInChildren<Graphic>(includeInactive: true), to, duration);
    }

    /// <summary>Moves a transform's local scale to the target.</summary>
    /// <exception cref="InvalidOperationException">No engine loop exists to advance the tween.</exception>
    public static TweenHandle Scale(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var from = transform.localScale;
        return Add(new TweenHandle(transform, duration, p => transform.localScale = Vector3.LerpUnclamped(from, to, p)));
    }

    /// <summary>Moves a transform's local position to the target.</summary>
    /// <exception cref="InvalidOperationException">No engine loop exists to advance the tween.</exception>
    public static TweenHandle MoveLocal(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var from = transform.localPosition;
        return Add(new TweenHandle(transform, duration, p => transform.localPosition = Vector3.LerpUnclamped(from, to, p)));
    }

    /// <summary>Cancels the running tween with that id: it stops where it is and raises no completion.</summary>
    /// <returns>False when no tween of the current loop has that id (finished, cancelled or never made).</returns>
    public static bool Cancel(int id)
    {
        var runner = CurrentRunner(create: false);
        return runner is not null && runner.Cancel(id);
    }

    /// <summary>True while a tween of the current loop with that id is running.</summary>
    public static bool IsTweening(int id) => CurrentRunner(create: false)?.Contains(id) ?? false;

    /// <summary>Number of tweens running on the current loop.</summary>
    public static int RunningCount => CurrentRunner(create: false)?.Count ?? 0;

    private static TweenHandle Alpha(EngineObject target, Graphic[] graphics, float to, float duration)
    {
        var from = graphics.Select(g => g.color.a).ToArray();
        return Add(new TweenHandle(target, duration, p =>
        {
            for (var i = 0; i < graphics.Length; i++)
            {
                var graphic = graphics[i];
                if (graphic.IsDestroyed)
                {
                    continue;
                }
                var c = graphic.color;
                c.a = Mathf.LerpUnclamped(from[i], to, p);
                graphic.color = c;
            }
        }));
    }

    private static TweenHandle Add(TweenHandle tween)
    {
        var runner = CurrentRunner(create: true)
            ?? throw new InvalidOperationException("No " + nameof(EngineLoop) + " exists to advance tweens.");
        runner.Add(tween);
        return tween;
    }

    private static TweenRunner? CurrentRunner(bool create)
    {
        var loop = EngineLoop.Current;
        if (loop is null)
        {
            return null;
        }
        if (Runners.TryGetValue(loop, out var runner))
        {
            return runner;
        }
        if (!create)
        {
            return null;
        }
        runner = new TweenRunner();
        loop.AfterFrame += runner.Advance;
        Runners.Add(loop, runner);
        return runner;
    }
}
