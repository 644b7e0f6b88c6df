/*
 * Checks how an EventSystem finds world-space panels along a ray and turns a held or released ray
 * into pointer events. Each test builds its scene with Panel, calls the event system directly
 * without running frames, and reads either the hit list or the calls a Recorder logged. Press
 * state is kept under the pointer id between calls, so the order of those calls matters.
 */
using Kelvo.Testing;

namespace Kelvo.Engine.Tests.UI;

/// <summary>Pointers that aim along a ray into world-space canvases, as a tracked hand does.</summary>
public class RayPointerTests : EngineFixture
{
    private const int Hand = -10;

    private static readonly Ray Forward = new(Vector3.zero, Vector3.forward);

    private readonly EventSystem _events;

    public RayPointerTests() => _events = new SceneObject("EventSystem").AddComponent<EventSystem>();

    [Fact]
    public void Ray_HitsTheNearestPanelItPasses_AndMissesOnesBesideOrBehind()
    {
        // The far panel is created before the near one, so hits returned in creation order would
        // fail.
        Panel("far", new Vector3(0f, 0f, 5f));
        Panel("near", new Vector3(0f, 0f, 2f));
        Panel("beside", new Vector3(3f, 0f, 1f));
        Panel("behind", new Vector3(0f, 0f, -1f));
        var hits = new List<RaycastResult>();

        _events.RaycastAll(Forward, hits);

        Assert.Equal(["near", "far"], hits.Select(h => h.sceneObject!.name));
        Assert.Equal(2f, hits[0].distance, 4);
        Assert.Equal(new Vector3(0f, 0f, 2f), hits[0].worldPosition);
    }

    [Fact]
    public void HeldAndLetGo_OnOnePanel_Clicks_WhileLosingTheRayMidPressDoesNot()
    {
        var panel = Panel("panel", new Vector3(0f, 0f, 2f));

        _events.ProcessRayPointer(Hand, Forward, held: true);
        _events.ProcessRayPointer(Hand, Forward, held: false);
        Assert.Equal(["down", "up", "click"], panel.Calls);

        // The log keeps growing, so the first three entries stay in the expected list. This press
        // ends through ReleasePointer, which adds an up but no click.
        _events.ProcessRayPointer(Hand, Forward, held: true);
        _events.ReleasePointer(Hand);
        Assert.Equal(["down", "up", "click", "down", "up"], panel.Calls);
        Assert.False(_events.GetPointerData(Hand).isPressed);
    }

    // A 1 m square panel on its own world-space canvas, facing the ray's origin.
    private static Recorder Panel(string name, Vector3 position)
    {
        var canvas = new SceneObject(name + " canvas").AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.transform.position = position;
        canvas.transform.rotation = Quaternion.identity;
        canvas.transform.localScale = Vector3.one * 0.01f;
        var element = new SceneObject(name, typeof(Image), typeof(Recorder));
        element.transform.SetParent(canvas.transform, false);
        // 100 units at the canvas scale of 0.01 make 1 world unit, half on each side of the
        // position: a panel at x = 3 spans 2.5 to 3.5, clear of a ray at x = 0.
        element.GetComponent<RectTransform>()!.sizeDelta = new Vector2(100f, 100f);
        return element.GetComponent<Recorder>()!;
    }

    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Calls { get; } = new();

        public void OnPointerDown(PointerEventData eventData) => Calls.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Calls.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Calls.Add("click");
    }
}
