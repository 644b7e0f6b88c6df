/*
 * Checks that entering the trigger moves the consumer on to its next character, at most once per
 * change duration. Engine time is advanced by hand, and OnTriggerEnter is called directly instead
 * of through physics.
 */
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vorna.SDK.Tests.Character;

public sealed class ChangeCharacterTriggerTests : IDisposable
{
    private readonly ManualEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void OnTriggerEnter_WithinChangeDuration_ChangesOnce()
    {
        var first = KelvoCharacterTemplates.RegisterDefault("First");
        var second = KelvoCharacterTemplates.RegisterDefault("Second");
        var consumer = new SceneObject("consumer").AddComponent<SkeletonConsumer>();
        consumer.CharacterPrefabs = [first, second];
        var trigger = new SceneObject("trigger").AddComponent<ChangeCharacterTrigger>();
        var other = new SceneObject("visitor").AddComponent<SphereCollider>();
        _engine.Frame(0.6);

        trigger.OnTriggerEnter(other);
        Assert.Same(second, consumer.DefaultCharacter);
        // Entries come at 0.6, 0.9 and 1.2 s. The second is 0.3 s after the change and is ignored;
        // the third is 0.6 s after it and counts, wrapping from the last prefab to the first.
        _engine.Frame(0.3);
        trigger.OnTriggerEnter(other);
        Assert.Same(second, consumer.DefaultCharacter);
        _engine.Frame(0.3);
        trigger.OnTriggerEnter(other);

        Assert.Same(first, consumer.DefaultCharacter);
    }

    [Fact]
    public void Reset_MakesColliderATrigger()
    {
        var box = new SceneObject("trigger").AddComponent<BoxCollider>();
        box.sceneObject.AddComponent<ChangeCharacterTrigger>().Reset();

        Assert.True(box.isTrigger);
    }
}
