/*
 * Checks two ways of changing a character. One asks by name for a character nobody knows, with no
 * consumer in the scene, and reads the outcome from captured log lines. The other builds a
 * selection stand by hand, fills it twice and reads back what the stand, its pivot and its
 * character look like.
 */
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vemtro.Components;
using Kelvo.Vemtro.Utilities;

namespace Kelvo.Vemtro.Tests.Characters;

public class ChangeCharacterLocallyTests : EngineFixture
{
    [Fact]
    public void UnknownCharacter_WithoutConsumer_Warns()
    {
        using var capture = EngineLog.Capture();

        ChangeCharacterLocally.Perform("Nobody");

        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Warning && l.Message == "failed to set character: Nobody");
    }

    [Fact]
    public void SetCharacter_Twice_FailsAndKeepsTheFirst()
    {
        var pivot = new SceneObject("pivot");
        var stand = new SceneObject("stand");
        stand.transform.SetParent(pivot.transform, worldPositionStays: false);
        new SceneObject("CharacterRoot").transform.SetParent(stand.transform, worldPositionStays: false);
        stand.AddComponent<BoxCollider>().isTrigger = true;
        stand.AddComponent<HandProximityEvent>();
        var component = stand.AddComponent<CharacterSelectionStand>();
        var first = new SceneObject("A");

        component.SetCharacter(first);
        // B must be refused without side effects: the names checked below still end in A, and the
        // stand still holds the first object.
        var error = Assert.Throws<OperationCanceledException>(() => component.SetCharacter(new SceneObject("B")));

        Assert.Equal("Stand_A: already contains a character!", error.Message);
        Assert.Same(first, component.Character);
        Assert.Equal("StandPivot_A", pivot.name);
        Assert.Equal("CharacterRoot", first.transform.parent!.name);
        Assert.NotNull(component.Grabbable);
    }
}
