using Kelvo.Engine;

namespace Kelvo.Vemtro;

/// <summary>Builds the demo's scene: a floor, a few primitives, a label, and a camera above and in front.</summary>
/// <remarks>Main thread only. Later content adds itself here, one small method per thing.</remarks>
internal static class DemoScene
{
    /// <summary>Where the camera looks: the middle of the objects, a little above the floor.</summary>
    public static readonly Vector3 Focus = new(0f, 0.75f, 1f);

    /// <summary>Creates every object of the scene in the active scene and returns the camera.</summary>
    public static Camera Build()
    {
        var camera = AddCamera();
        AddFloor();
        AddPrimitives();
        AddAxes();
        AddLabel();
        AddHumanoid();
        new SceneObject("Controls", typeof(DemoControls));
        ToolkitShowcase.Build();
        return camera;
    }

    private static Camera AddCamera()
    {
        var cameraObject = new SceneObject("Main Camera", typeof(Camera)) { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0f, 4.5f, -7f);
        cameraObject.transform.LookAt(Focus);
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.backgroundColor = new Color(0.55f, 0.7f, 0.85f, 1f);
        camera.fieldOfView = 50f;
        return camera;
    }

    private static void AddFloor()
    {
        var floor = AddPrimitive(PrimitiveType.Plane, "Floor", Vector3.zero, new Color(0.42f, 0.45f, 0.4f, 1f));
        floor.transform.localScale = new Vector3(1.2f, 1f, 1.2f);
    }

    private static void AddPrimitives()
    {
        var cube = AddPrimitive(PrimitiveType.Cube, "Red Cube", new Vector3(0f, 0.5f, 0f), Color.red);
        cube.AddComponent<Spinner>();
        AddPrimitive(PrimitiveType.Sphere, "Blue Sphere", new Vector3(-2f, 0.5f, 1f), new Color(0.2f, 0.4f, 1f, 1f));
        AddPrimitive(PrimitiveType.Cylinder, "Green Cylinder", new Vector3(2f, 1f, 1.5f), new Color(0.2f, 0.75f, 0.3f, 1f));
        var capsule = AddPrimitive(PrimitiveType.Capsule, "Yellow Capsule", new Vector3(-0.8f, 1f, 3f), Color.yellow);
        capsule.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
        var quad = AddPrimitive(PrimitiveType.Quad, "Magenta Quad", new Vector3(1.6f, 0.75f, -1f), Color.magenta);
        quad.transform.rotation = Quaternion.Euler(0f, -30f, 0f);
    }

    /// <summary>Three short lines at the floor's centre: red x, green y, blue z.</summary>
    private static void AddAxes()
    {
        AddLine("Axis X", Vector3.right, Color.red);
        AddLine("Axis Y", Vector3.up, Color.green);
        AddLine("Axis Z", Vector3.forward, Color.blue);
    }

    private static void AddLine(string name, Vector3 direction, Color color)
    {
        var line = new SceneObject(name).AddComponent<LineRenderer>();
        var origin = new Vector3(-3.5f, 0.01f, -2.5f);
        line.positionCount = 2;
        line.SetPosition(0, origin);
        line.SetPosition(1, origin + direction);
        line.startWidth = line.endWidth = 0.04f;
        line.startColor = line.endColor = color;
    }

    /// <summary>The humanoid character template, registered by name, and one of it standing in its rest pose.</summary>
    private static void AddHumanoid()
    {
        HumanoidCharacter.RegisterTemplate();
        var humanoid = Templates.Instantiate(HumanoidCharacter.DefaultName)!;
        humanoid.transform.position = new Vector3(-3.2f, 0f, 2.5f);
        // The character faces +z; turn it towards the camera.
        humanoid.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
    }

    private static void AddLabel()
    {
        var label = new SceneObject("Title").AddComponent<TextMesh>();
        label.transform.position = new Vector3(0f, 2.2f, 0f);
        label.text = Application.productName;
        label.anchor = TextAnchor.LowerCenter;
        label.characterSize = 0.3f;
        label.fontSize = 10;
        label.color = Color.white;
    }

    private static SceneObject AddPrimitive(PrimitiveType type, string name, Vector3 position, Color color)
    {
        var primitive = SceneObject.CreatePrimitive(type);
        primitive.name = name;
        primitive.transform.position = position;
        primitive.GetComponent<MeshRenderer>()!.material = new Material { name = name, color = color };
        return primitive;
    }
}
