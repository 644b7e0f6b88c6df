/*
 * Pins down how ObjectIdRegistry hands out, looks up and frees ids. An object takes the smallest
 * free id and keeps it until it is removed or a GetParent call finds it destroyed.
 * ReleaseDestroyed is a separate step that drops references to destroyed objects but leaves their
 * ids taken, so a later call still has to free them. Whether an object is destroyed is decided by
 * a predicate the caller passes in, which lets some tests use engine objects and others a plain
 * class with a flag.
 */
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vorna.SDK.Tests.host;

public class ObjectIdRegistryTests
{
    private readonly ObjectIdRegistry _registry = new();

    [Fact]
    public void AssignId_NewObjects_GetSmallestFreeIdAndKeepIt()
    {
        var a = new object();
        var b = new object();
        var c = new object();

        Assert.Equal(0, _registry.AssignId(a));
        Assert.Equal(1, _registry.AssignId(b));
        Assert.Equal(0, _registry.AssignId(a));

        _registry.RemoveObject(a);
        Assert.Equal(0, _registry.AssignId(c));
        Assert.Same(c, _registry.GetObjectById(0));
    }

    [Fact]
    public void AssignId_WithGap_FillsGapThenContinues()
    {
        var objects = Enumerable.Range(0, 4).Select(_ => new object()).ToArray();
        foreach (var o in objects)
        {
            _registry.AssignId(o);
        }

        _registry.RemoveObject(objects[2]);

        // Ids 0 to 3 were handed out and 2 was freed, so 2 is reused first. The next object gets
        // 4, because 3 is still taken.
        Assert.Equal(2, _registry.AssignId(new object()));
        Assert.Equal(4, _registry.AssignId(new object()));
    }

    [Fact]
    public void AssignId_None_GivesMinusOneAndStoresNothing()
    {
        Assert.Equal(ObjectIdRegistry.NoId, _registry.AssignId(null));
        Assert.Equal(0, _registry.Count);
        Assert.Null(_registry.GetObjectById(-1));
        Assert.Null(_registry.GetObjectById(42));
    }

    [Fact]
    public void AssignId_ObjectAndItsComponent_GetDifferentIds()
    {
        using var engine = new ManualEngine();
        var sceneObject = new SceneObject("holder");
        var component = sceneObject.transform;

        Assert.NotEqual(_registry.AssignId(sceneObject), _registry.AssignId(component));
    }

    [Fact]
    public void GetParent_DestroyedObject_GivesNoneAndFreesId()
    {
        using var engine = new ManualEngine();
        var live = new SceneObject("live");
        var doomed = new SceneObject("doomed");
        var liveId = _registry.AssignId(live);
        var doomedId = _registry.AssignId(doomed);
        EngineObject.Destroy(doomed);
        // The frame runs between Destroy and the lookups, so the predicate reads the object's
        // state after the engine has processed the destruction.
        engine.Frame();

        Assert.Same(live, _registry.GetParent(liveId, o => ((EngineObject)o).IsDestroyed));
        Assert.Null(_registry.GetParent(doomedId, o => ((EngineObject)o).IsDestroyed));
        Assert.Null(_registry.GetObjectById(doomedId));
        // GetParent is more than a read: finding the object destroyed removed its entry, so only
        // the live one is counted.
        Assert.Equal(1, _registry.Count);
    }

    [Fact]
    public void ReleaseDestroyed_OnceDoubled_LetsGoOfDestroyedObjects_TheirIdsStayTakenUntilFound()
    {
        // One below the threshold nothing is walked; at it, the destroyed half is let go.
        static bool IsDestroyed(object o) => o is not Holder { Destroyed: false };
        var holders = Enumerable.Range(0, ObjectIdRegistry.MinimumReleaseCount).Select(_ => new Holder()).ToArray();
        for (var i = 0; i < holders.Length - 1; i++)
        {
            _registry.AssignId(holders[i]);
            // Even indexes are destroyed: holder 0 is gone and holder 1 lives, which the id checks
            // below rely on.
            holders[i].Destroyed = i % 2 == 0;
        }

        _registry.ReleaseDestroyed(IsDestroyed);
        Assert.Same(holders[0], _registry.GetObjectById(0));
        _registry.AssignId(holders[^1]);
        var first = holders[0];
        // Only live holders stay in the array, so holders[0] now means the one registered under id
        // 1. The last assertion of the test depends on this shift.
        holders = holders.Where(h => !h.Destroyed).ToArray();

        _registry.ReleaseDestroyed(IsDestroyed);

        // The destroyed holder is no longer what the registry keeps under its id: a stand-in that reads destroyed.
        Assert.NotSame(first, _registry.GetObjectById(0));
        Assert.Equal(ObjectIdRegistry.MinimumReleaseCount, _registry.Count);
        Assert.Equal(ObjectIdRegistry.MinimumReleaseCount, _registry.AssignId(new Holder()));
        Assert.True(IsDestroyed(_registry.GetObjectById(0)!));

        // Found destroyed by a call, the id is freed as before and the next new object takes it.
        Assert.Null(_registry.GetParent(0, IsDestroyed));
        Assert.Equal(0, _registry.AssignId(new Holder()));
        Assert.Same(holders[0], _registry.GetObjectById(1));
    }

    // A long session: each cycle a batch is registered, destroyed and let go, and every stand-in is then found by a
    // call and freed, each of the three ways a call frees one. Should the stand-in count lose track of any of them,
    // the live count it gives falls and the releases stop.
    [Fact]
    public void ReleaseDestroyed_LongSession_KeepsLettingGo()
    {
        static bool IsDestroyed(object o) => o is not Holder { Destroyed: false };
        // These holders are never destroyed. They keep ids 0 to 15, and the count must come back
        // to 16 at the end of each cycle.
        var kept = Enumerable.Range(0, 16).Select(_ => new Holder()).ToArray();
        foreach (var holder in kept)
        {
            _registry.AssignId(holder);
        }

        for (var cycle = 0; cycle < 100; cycle++)
        {
            // The batch alone reaches the release threshold, so the release below has enough
            // entries to act in each cycle, whatever the 16 kept holders add.
            var batch = Enumerable.Range(0, ObjectIdRegistry.MinimumReleaseCount).Select(_ => new Holder()).ToArray();
            var ids = Array.ConvertAll(batch, h => _registry.AssignId(h));
            foreach (var holder in batch)
            {
                holder.Destroyed = true;
            }

            _registry.ReleaseDestroyed(IsDestroyed);

            Assert.True(Array.TrueForAll(ids, id => _registry.GetObjectById(id) is not Holder), "nothing was let go in cycle " + cycle);
            for (var i = 0; i < ids.Length; i++)
            {
                switch (i % 3)
                {
                    case 0:
                        _registry.RemoveObject(_registry.GetObjectById(ids[i])!);
                        break;
                    case 1:
                        _registry.RemoveObject(ids[i], batch[i]);
                        break;
                    default:
                        Assert.Null(_registry.GetParent(ids[i], IsDestroyed));
                        break;
                }
            }

            Assert.Equal(kept.Length, _registry.Count);
        }
    }

    /// <summary>
    /// The settable flag lets a test destroy thousands of objects without running an engine.
    /// </summary>
    private sealed class Holder
    {
        public bool Destroyed { get; set; }
    }

    [Fact]
    public void AssignId_ManyThreadsAtOnce_GiveDistinctIdsAndOneIdPerObject()
    {
        var objects = Enumerable.Range(0, 64).Select(_ => new object()).ToArray();
        // Two slots for each object: slots 6 and 70 both ask for object 6, since 70 % 64 is 6, and
        // must receive the same id.
        var ids = new long[objects.Length * 2];

        Parallel.For(0, ids.Length, i => ids[i] = _registry.AssignId(objects[i % objects.Length]));

        for (var i = 0; i < objects.Length; i++)
        {
            Assert.Equal(ids[i], ids[i + objects.Length]);
        }

        // Sorted, the ids must be exactly 0 to 63, so calls that race for the same object may not
        // use up an extra id.
        Assert.Equal(Enumerable.Range(0, objects.Length).Select(i => (long)i), ids.Take(objects.Length).Order());
    }
}
