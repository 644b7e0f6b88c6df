/*
 * Checks which element gets pointer events, in what order, and with which event record. Elements
 * made by Element carry a PointerRecorder that notes each call, and the tests compare these notes
 * with the expected sequence. Press and Release go through the mouse state and a frame, while the
 * test with two pointers calls ProcessPointer directly to choose the ids. The constructor sets up
 * an event system and an overlay canvas, which one test turns into a world-space canvas seen by a
 * camera.
 */
using Kelvo.Testing;

namespace Kelvo.Engine.Tests.UI;

public class EventSystemTests : EngineFixture
{
    // The overlay canvas covers the 1280 x 720 screen; its centre is (640, 360).
    private static readonly Vector2 Centre = new(640f, 360f);

    private readonly Canvas _canvas;

    /// <summary>
    /// Needed before any element is made, since Element attaches to this canvas.
    /// </summary>
    public EventSystemTests()
    {
        new SceneObject("EventSystem", typeof(EventSystem));
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    [Fact]
    public void Press_AndReleaseOnTheSameElement_SendsDownUpClick_WithOneRecord()
    {
        var button = Element("button", Vector2.zero);

        Press(Centre);
        Release(Centre);

        Assert.Equal(new[] { "down", "up", "click" }, button.Calls);
        // One record goes through the whole press, so what a handler stores in it on the way down
        // is still there on the click.
        Assert.Same(button.Records[0], button.Records[1]);
        Assert.Same(button.Records[1], button.Records[2]);
        // The id under which the left mouse button is reported.
        Assert.Equal(-1, button.Records[0].pointerId);
    }

    [Fact]
    public void Release_OverAnotherElement_SendsUpToThePressedElementButNoClick()
    {
        var a = Element("a", Vector2.zero);
        // Elements are 100 wide, so one at 300 to the right does not overlap the one in the
        // centre.
        var b = Element("b", new Vector2(300f, 0f));

        Press(Centre);
        // A click needs press and release on the same element. The up still goes to a, so that it
        // does not stay pressed.
        Release(Centre + new Vector2(300f, 0f));

        Assert.Equal(new[] { "down", "up" }, a.Calls);
        Assert.Empty(b.Calls);
    }

    [Fact]
    public void Press_OnOverlappingElements_GoesToTheOneDrawnLast()
    {
        var below = Element("below", Vector2.zero);
        // Same place, but added later as a sibling, so it is drawn on top and takes the press.
        var above = Element("above", Vector2.zero);

        Press(Centre);

        Assert.Empty(below.Calls);
        Assert.Equal(new[] { "down" }, above.Calls);
    }

    [Fact]
    public void Press_OnChildWithoutHandler_GoesToNearestHandlingParent()
    {
        var parent = Element("parent", Vector2.zero);
        // Has an Image to be hit but no handler, and it covers the parent. The event has to climb
        // from the child to the parent's recorder.
        var child = new SceneObject("child", typeof(Image));
        child.transform.SetParent(parent.transform, false);

        Press(Centre);
        Release(Centre);

        Assert.Equal(new[] { "down", "up", "click" }, parent.Calls);
    }

    /// <summary>
    /// These names must match the cases of the switch below: an unknown one would change nothing,
    /// and the element would be hit.
    /// </summary>
    public static TheoryData<string> Unhittable => new() { "scaled to nothing", "blocked by group", "not a raycast target", "outside" };

    [Theory]
    [MemberData(nameof(Unhittable))]
    public void Press_OnElementThatCannotBeHit_SendsNothing(string how)
    {
        var element = Element("e", Vector2.zero);
        var point = Centre;
        switch (how)
        {
            case "scaled to nothing": element.transform.localScale = Vector3.zero; break;
            // The group sits on the canvas, so its setting has to reach the elements below it.
            case "blocked by group": _canvas.sceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "not a raycast target": element.GetComponent<Image>()!.raycastTarget = false; break;
            // The element reaches 50 pixels to each side, so 51 is just outside.
            case "outside": point = Centre + new Vector2(51f, 0f); break;
        }

        Press(point);
        Release(point);

        Assert.Empty(element.Calls);
    }

    [Fact]
    public void ProcessPointer_TwoPointers_EachKeepsItsOwnRecord()
    {
        var element = Element("e", Vector2.zero);
        var system = EventSystem.current!;

        system.ProcessPointer(7, Centre, held: true);
        // The second pointer goes down while the first is still held, and then leaves first.
        system.ProcessPointer(8, Centre, held: true);
        system.ProcessPointer(8, Centre, held: false);
        system.ProcessPointer(7, Centre, held: false);

        // Two downs (7, 8), then up and click for 8, then up and click for 7. A shared record
        // would show the same id throughout.
        Assert.Equal(new[] { 7, 8, 8, 8, 7, 7 }, element.Records.Select(r => r.pointerId));
        Assert.NotSame(element.Records[0], element.Records[1]);
    }

    [Fact]
    public void WorldSpaceCanvas_HitThroughCamera()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        // Ten units back along z, looking towards the canvas at the origin.
        camera.transform.position = new Vector3(0f, 0f, -10f);
        _canvas.renderMode = RenderMode.WorldSpace;
        _canvas.worldCamera = camera;
        // Leave the spot the overlay mode kept it at.
        _canvas.transform.position = Vector3.zero;
        var element = Element("e", Vector2.zero);
        // Sizes are now world units, so the element is made 2 wide instead of 100, which would
        // fill far more of the view.
        element.GetComponent<RectTransform>()!.sizeDelta = new Vector2(2f, 2f);

        var centre = new Vector2(camera.pixelWidth * 0.5f, camera.pixelHeight * 0.5f);
        Press(centre);
        Release(centre);
        // The corner of the screen misses the small element, so this press and release add no
        // calls to the three from the centre.
        Press(Vector2.zero);
        Release(Vector2.zero);

        Assert.Equal(new[] { "down", "up", "click" }, element.Calls);
    }

    /// <summary>
    /// Places an element by its offset from the canvas centre. The Image makes it hittable, and the
    /// returned recorder shows what it received.
    /// </summary>
    private PointerRecorder Element(string name, Vector2 position)
    {
        var o = new SceneObject(name, typeof(Image), typeof(PointerRecorder));
        o.transform.SetParent(_canvas.transform, false);
        o.GetComponent<RectTransform>()!.anchoredPosition = position;
        return o.GetComponent<PointerRecorder>()!;
    }

    /// <summary>
    /// Moves the pointer and presses in the same frame, and leaves the button down until Release is
    /// called.
    /// </summary>
    private void Press(Vector2 at)
    {
        InputState.SetMouse(new Vector3(at.x, at.y, 0f));
        InputState.SetMouseButton(0, true);
        Engine.Frame();
    }

    /// <summary>
    /// Moves first and lets go in the same frame, so the release counts at the new place.
    /// </summary>
    private void Release(Vector2 at)
    {
        InputState.SetMouse(new Vector3(at.x, at.y, 0f));
        InputState.SetMouseButton(0, false);
        Engine.Frame();
    }

    /// <summary>
    /// Calls and Records grow together in Note, so the same index in both belongs to the same
    /// event.
    /// </summary>
    private sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Calls { get; } = new();

        public List<PointerEventData> Records { get; } = new();

        public void OnPointerDown(PointerEventData eventData) => Note("down", eventData);

        public void OnPointerUp(PointerEventData eventData) => Note("up", eventData);

        public void OnPointerClick(PointerEventData eventData) => Note("click", eventData);

        private void Note(string what, PointerEventData data)
        {
            Calls.Add(what);
            // Stores the reference and not a copy, which is what lets the tests check for one
            // shared record.
            Records.Add(data);
        }
    }
}
