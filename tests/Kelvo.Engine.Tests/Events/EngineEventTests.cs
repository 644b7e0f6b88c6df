/*
 * Pins down how EngineEvent and its one-argument form keep and call listeners. There are two
 * groups, persistent and runtime: persistent ones run first and survive RemoveAllListeners. The
 * other tests cover changes to the list, during Invoke too, and a listener that throws.
 */
namespace Kelvo.Engine.Tests.Events;

public class EngineEventTests
{
    [Fact]
    public void Invoke_CallsPersistentThenRuntimeListeners_InOrderAdded()
    {
        var calls = new List<string>();
        var e = new EngineEvent();
        e.AddListener(() => calls.Add("runtime1"));
        e.AddPersistentListener(() => calls.Add("scene"));
        e.AddListener(() => calls.Add("runtime2"));

        e.Invoke();

        Assert.Equal(new[] { "scene", "runtime1", "runtime2" }, calls);
    }

    [Fact]
    public void RemoveAllListeners_KeepsPersistentListeners()
    {
        var calls = new List<int>();
        var e = new EngineEvent<int>();
        e.AddPersistentListener(v => calls.Add(v));
        // The negated value shows which listener ran: 3 is the persistent one, -3 would be the
        // runtime one.
        e.AddListener(v => calls.Add(-v));

        e.RemoveAllListeners();
        e.Invoke(3);

        Assert.Equal(new[] { 3 }, calls);
        Assert.Equal(1, e.GetPersistentEventCount());
        Assert.Equal(0, e.GetRuntimeEventCount());
    }

    [Fact]
    public void RemoveListener_RemovesEverySubscriptionOfTheCallback_AndIgnoresUnknownOnes()
    {
        var count = 0;
        Action a = () => count++;
        var e = new EngineEvent();
        e.AddListener(a);
        e.AddListener(a);

        // This lambda is a different delegate from the one added, so removing it changes nothing
        // and the next Invoke still counts 2.
        e.RemoveListener(() => { });
        e.Invoke();
        e.RemoveListener(a);
        e.Invoke();

        Assert.Equal(2, count);
    }

    [Fact]
    public void Invoke_ListenerAddedDuringInvoke_RunsFromNextInvoke()
    {
        var calls = 0;
        var e = new EngineEvent();
        // Every Invoke adds one more counting listener. The first adds one without running it, the
        // second runs that one and adds another, so the count is 1.
        e.AddListener(() => e.AddListener(() => calls++));

        e.Invoke();
        Assert.Equal(0, calls);
        e.Invoke();

        Assert.Equal(1, calls);
    }

    [Fact]
    public void Invoke_ListenerThrows_ExceptionLeavesInvokeAndLaterListenersAreSkipped()
    {
        var later = false;
        var e = new EngineEvent();
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(() => later = true);

        // Invoke does not catch, so whoever raises the event must expect its listeners'
        // exceptions.
        Assert.Throws<InvalidOperationException>(e.Invoke);
        Assert.False(later);
    }
}
