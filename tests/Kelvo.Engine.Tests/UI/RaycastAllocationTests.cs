using Kelvo.Testing;

namespace Kelvo.Engine.Tests.UI;

/// <summary>What the event system's raycasts cost the frame once the scene is steady: nothing on the heap.</summary>
/// <remarks>
/// A frame raycasts once per mouse button, and a hand's pointer once more, wherever the pointer is; over a board that
/// means a walk of every element and an ordering of the hits. The scene holds an overlay with nested elements and two
/// world-space boards in front of the camera, all under the pointer, so every hit path runs.
/// </remarks>
public class RaycastAllocationTests : EngineFixture
{
    private readonly EventSystem _events;

    public RaycastAllocationTests()
    {
        _events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var camera = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.transform.position = Vector3.zero;
        var overlay = new SceneObject("Overlay").AddComponent<Canvas>();
        for (var i = 0; i < 8; i++)
        {
            var panel = Element("panel " + i, overlay.transform, new Vector2(400f, 300f));
            Element("label " + i, panel.transform, new Vector2(100f, 100f));
        }

        for (var b = 0; b < 2; b++)
        {
            var board = new SceneObject("Board " + b).AddComponent<Canvas>();
            board.renderMode = RenderMode.WorldSpace;
            board.transform.position = new Vector3(0f, 0f, 2f + b);
            board.transform.localScale = Vector3.one * 0.01f;
            board.rectTransform.sizeDelta = new Vector2(200f, 200f);
            for (var i = 0; i < 6; i++)
            {
                Element("button " + i, board.transform, new Vector2(150f, 150f));
            }
        }
    }

    [Fact]
    public void SteadyFrames_WithThePointerOverTheUi_AllocateNothing()
    {
        var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        InputState.SetMouse(new Vector3(centre.x, centre.y, 0f));
        var hits = new List<RaycastResult>();
        var ray = new Ray(Vector3.zero, Vector3.forward);
        void Frame()
        {
            Engine.Frame();
            _events.ProcessRayPointer(-10, ray, held: false);
        }

        for (var i = 0; i < 5; i++)
        {
            Frame();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            Frame();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // What the frames raycast: the overlay's 16 elements and the boards' 12 buttons all lie under the pointer.
        _events.RaycastAll(centre, hits);
        Assert.Equal(16 + 12, hits.Count);
        Assert.Equal("Overlay", hits[0].canvas!.name);
        Assert.Equal("button 5", hits[16].sceneObject!.name); // the nearer board, its top element
        _events.RaycastAll(ray, hits);
        Assert.Equal(12, hits.Count);
        Assert.Equal(0, allocated);
    }

    private static SceneObject Element(string name, Transform parent, Vector2 size)
    {
        var element = new SceneObject(name, typeof(Image));
        element.transform.SetParent(parent, false);
        element.GetComponent<RectTransform>()!.sizeDelta = size;
        return element;
    }
}
