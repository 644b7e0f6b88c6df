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

    // A viewer close to the mirror and well to one side: the reflected camera looks at the mirror's centre at 45
    // degrees, and the mirror's near corner is much closer to it than the eye is to the mirror. A rod lies along the
    // mirror's upper part, 8 cm in front of it, the way an outstretched arm would. Along all of its length that the
    // picture holds, the picture shows the rod: a near plane that cut into the room in front of the mirror would
    // slice the rod's near end open, and the picture would show the background through the cut.
    [Fact]
    public void Mirror_SeenCloseAndAside_ShowsWholeWhatStandsJustInFrontOfIt()
    {
        Assert.True(WindowHost.IsDisplayAvailable, "No display: DISPLAY is not set or does not answer. This test opens a window; run it under xvfb-run.");
        using var window = WindowHost.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0 });
        var viewer = new SceneObject("Viewer", typeof(Camera)) { tag = "MainCamera" };
        viewer.transform.position = new Vector3(0.3f, 0.3f, -0.3f);
        viewer.transform.rotation = Quaternion.LookRotation(-viewer.transform.position.normalized);
        var glass = Quad("Mirror", Vector3.zero, Quaternion.identity, new Vector3(1f, 1.4f, 1f), Color.gray);
        glass.layer = 4;
        var mirror = glass.AddComponent<MirrorReflection>();
        var rod = SceneObject.CreatePrimitive(Kelvo.Engine.PrimitiveType.Cylinder);
        rod.transform.SetPositionAndRotation(new Vector3(0f, 0.4f, -0.08f), Quaternion.Euler(0f, 0f, 90f));
        rod.transform.localScale = new Vector3(0.06f, 0.5f, 0.06f);
        rod.GetComponent<MeshRenderer>()!.sharedMaterial = new Material { name = "Rod", color = Color.green };

        Engine.Clock.Advance(1.0 / 60.0);
        window.RunFrame(Engine.Loop);
        var picture = mirror.Texture!;
        RenderTexture.active = picture;
        var pixels = new Texture2D(picture.width, picture.height);
        pixels.ReadPixels(new Rect(0, 0, picture.width, picture.height), 0, 0);
        RenderTexture.active = null;

        var reflection = mirror.ReflectionCamera!;
        var seen = new List<string>();
        var missing = new List<string>();
        for (var x = -0.5f; x <= 0.5f; x += 0.05f)
        {
            var at = reflection.WorldToScreenPoint(new Vector3(x, 0.4f, -0.08f));
            if (at.x < 1f || at.y < 1f || at.x > picture.width - 2 || at.y > picture.height - 2)
            {
                continue;
            }
            var p = pixels.GetPixel((int)at.x, (int)at.y);
            (p.g > 0.5f && p.r < 0.3f ? seen : missing).Add(x.ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.True(seen.Count + missing.Count >= 6, "the picture holds " + (seen.Count + missing.Count) + " points of the rod");
        Assert.True(missing.Count == 0, "the picture misses the rod at x = " + string.Join(", ", missing));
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
