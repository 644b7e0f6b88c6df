using Kelvo.Engine;
using Kelvo.Engine.Window;
using Kelvo.Testing;
using Kelvo.Vemtro.Effects;

namespace Kelvo.Vemtro.Tests.Effects;

/// <summary>The mirror's picture as the window draws it: what faces the mirror is what it shows.</summary>
/// <remarks>
/// Before the mirror stands a card of two one-sided faces back to back: green towards the mirror, red towards the
/// viewer. The viewer sees red; the mirror must show green. A pass that showed back faces (a person drawn inside
/// out: the inner walls of every tube and ball) would show red in the mirror, as would one whose culling was flipped
/// for a reflection its camera does not make.
/// </remarks>
[Trait("Needs", "Display")]
public sealed class MirrorPictureTests : EngineFixture
{
    private const int Width = 320;
    private const int Height = 240;

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Mirror_ShowsTheFacesTurnedTowardsIt_NotTheirBacks(float viewerAside)
    {
        Assert.True(WindowHost.IsDisplayAvailable, "No display: DISPLAY is not set or does not answer. This test opens a window; run it under xvfb-run.");
        using var window = WindowHost.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0 });
        var viewer = new SceneObject("Viewer", typeof(Camera)) { tag = "MainCamera" };
        viewer.transform.position = new Vector3(viewerAside, 0f, -1.5f);
        viewer.transform.rotation = Quaternion.LookRotation(new Vector3(-viewerAside, 0f, 1.5f).normalized);
        viewer.GetComponent<Camera>()!.fieldOfView = 60f;
        // The engine's quad faces its -z: the mirror at z = 0 faces the viewer.
        var glass = Quad("Mirror", new Vector3(0f, 0f, 0f), Quaternion.identity, new Vector3(1.6f, 1.2f, 1f), Color.gray);
        glass.layer = 4;
        glass.AddComponent<MirrorReflection>().TextureHeight = 128;
        // Halfway to the viewer, low on the left: seen beside its own reflection, not in front of it.
        var card = new Vector3(-0.3f, -0.25f, -0.4f);
        Quad("Towards the mirror", card, Quaternion.Euler(0f, 180f, 0f), Vector3.one * 0.2f, Color.green);
        Quad("Towards the viewer", card - new Vector3(0f, 0f, 0.01f), Quaternion.identity, Vector3.one * 0.2f, Color.red);

        for (var i = 0; i < 3; i++)
        {
            Engine.Clock.Advance(1.0 / 60.0);
            window.RunFrame(Engine.Loop);
        }
        var pixels = window.CaptureScreen();

        // The reflection lies in the mirror's part of the picture, past the card: count both colours there.
        var mirrorBox = Box(glass.transform, viewer.GetComponent<Camera>()!);
        int green = 0, red = 0;
        for (var y = (int)mirrorBox.yMin; y < (int)mirrorBox.yMax; y++)
        {
            for (var x = (int)mirrorBox.xMin; x < (int)mirrorBox.xMax; x++)
            {
                var p = pixels.GetPixel(x, y);
                green += p.g > 120 && p.r < 80 ? 1 : 0;
                red += p.r > 120 && p.g < 80 ? 1 : 0;
            }
        }
        Assert.True(green > 30, "the mirror shows " + green + " pixels of the face turned towards it");
        Assert.True(red > 30, "the viewer sees " + red + " pixels of the card's own face");
        // The card's red face is seen directly; the reflection adds green and no second red.
        Assert.True(green > red / 4, green + " green against " + red + " red");
    }

    private static SceneObject Quad(string name, Vector3 position, Quaternion rotation, Vector3 scale, Color color)
    {
        var quad = SceneObject.CreatePrimitive(Kelvo.Engine.PrimitiveType.Quad);
        quad.name = name;
        quad.transform.SetPositionAndRotation(position, rotation);
        quad.transform.localScale = scale;
        quad.GetComponent<MeshRenderer>()!.sharedMaterial = new Material { name = name, color = color };
        return quad;
    }

    // The quad's box in the capture: top row first, as the capture's rows run.
    private static Rect Box(Transform quad, Camera camera)
    {
        var points = new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, -0.5f, 0f) }
            .Select(p => camera.WorldToScreenPoint(quad.TransformPoint(p))).ToList();
        var xMin = Math.Max(0f, points.Min(p => p.x));
        var xMax = Math.Min(Width, points.Max(p => p.x));
        var yMin = Math.Max(0f, Height - points.Max(p => p.y));
        var yMax = Math.Min(Height, Height - points.Min(p => p.y));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }
}
