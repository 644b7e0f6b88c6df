namespace Kelvo.Engine;

/// <summary>The tweens of one engine loop, advanced at the end of each of its frames.</summary>
internal sealed class TweenRunner
{
    private readonly List<TweenHandle> _tweens = new();

    public int Count => _tweens.Count(t => t.isRunning);

    public void Add(TweenHandle tween) => _tweens.Add(tween);

    public bool Contains(int id) => _tweens.Any(t => t.id == id && t.isRunning);

    public bool Cancel(int id)
    {
        var tween = _tweens.FirstOrDefault(t => t.id == id && t.isRunning);
        tween?.Cancel();
        return tween is not null;
    }

    /// <summary>Advances every tween by the frame's scaled time.</summary>
    /// <remarks>
    /// Walks a snapshot: tweens made by a completion callback start next frame, and tweens cancelled by one
    /// are skipped. A failing tween or callback is logged and the others go on.
    /// </remarks>
    public void Advance()
    {
        var deltaTime = Time.deltaTime;
        foreach (var tween in _tweens.ToArray())
        {
            try
            {
                tween.Step(deltaTime);
            }
            catch (Exception ex)
            {
                // A tween whose write fails would fail again every frame: stop it.
                tween.Cancel();
                EngineLog.Exception(ex);
            }
        }
        _tweens.RemoveAll(t => !t.isRunning);
    }
}
