/*
 * Exercises the service component through its interface against scene objects supplied by the
 * engine fixture, then checks the result on the objects themselves, in the service's instance list
 * or in recorded log lines. xUnit builds a new instance of the class for each test case, so a test
 * starts with its own service and dispatcher. Where destruction matters, a test steps engine
 * frames before asserting. Small helpers at the end build the parent and child pair, the
 * templates, the primitives and a fake anchor store that the tests share.
 */
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using CoreColor = Kelvo.Core.Color;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;
using Service = Kelvo.Vorna.SDK.VornaService;

namespace Kelvo.Vorna.SDK.Tests.SceneObjects;

public sealed class VornaServiceTests : EngineFixture
{
    private static readonly CoreVector3 Origin = new() { X = 0, Y = 0, Z = 0 };
    private static readonly CoreVector3 One = new() { X = 1, Y = 1, Z = 1 };
    /// <summary>
    /// Only W needs setting, because the parts left out stay at zero, which gives the no-rotation
    /// quaternion (0, 0, 0, 1).
    /// </summary>
    private static readonly CoreQuaternion Identity = new() { W = 1 };
    private static readonly CoreColor Red = new() { R = 1, A = 1 };

    /// <summary>
    /// Field initialisers run before the base constructor, so this dispatcher already exists when
    /// the fixture sets itself up. It also keeps the log entries that the anchor test reads back.
    /// </summary>
    private readonly TestDispatcher _dispatcher = new();
    private readonly Service _service;
    /// <summary>
    /// The same object as _service, seen through the interface. Calls under test go through this
    /// one; Prefabs, Instances and AnchorService are reached on the concrete type.
    /// </summary>
    private readonly IVornaService _api;

    /// <summary>
    /// The service is a component, so it needs a scene object to live on. It is made in the
    /// constructor body, which runs only after the base constructor has finished.
    /// </summary>
    public VornaServiceTests()
    {
        _service = new SceneObject("Services").AddComponent<Service>();
        _api = _service;
    }

    /// <summary>
    /// Each row pairs a selector with the exact floats expected. World position is parent position
    /// plus parent scale times local position: 10 + 3*1 = 13, 3*2 = 6, 3*3 = 9. Lossy scale is 3*2
    /// = 6. The quaternion for 90 degrees about y has sin 45 = cos 45 = 0.7071 in y and w.
    /// NoTransform and the undefined value 3 answer an empty array rather than failing.
    /// </summary>
    public static TheoryData<TransformTypes, float[]> Readings => new()
    {
        // The object sits at local (1, 2, 3), 90 degrees about y, scale 2, under a parent at (10, 0, 0) with scale 3.
        { TransformTypes.Position, [13, 6, 9] },
        { TransformTypes.LocalPosition, [1, 2, 3] },
        { TransformTypes.Rotation, [0, 0.70710677f, 0, 0.70710677f] },
        { TransformTypes.LocalRotation, [0, 0.70710677f, 0, 0.70710677f] },
        { TransformTypes.LocalScale, [2, 2, 2] },
        { TransformTypes.LossyScale, [6, 6, 6] },
        { TransformTypes.EulerAngles, [0, 90, 0] },
        { TransformTypes.LocalEulerAngles, [0, 90, 0] },
        { TransformTypes.NoTransform, [] },
        { (TransformTypes)3, [] },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void GetTransform_EachSelector_AnswersItsQuantity(TransformTypes type, float[] expected)
    {
        var (_, child) = MakeParentAndChild();

        var floats = _api.GetTransform(child, type);

        // The length is checked first, so surplus floats fail the test and the empty rows still
        // assert something although the loop body never runs.
        Assert.Equal(expected.Length, floats.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], floats[i], 3);
        }
    }

    [Fact]
    public void GetTransform_Matrices_AreRowMajorAndInverse()
    {
        var (_, child) = MakeParentAndChild();

        var toWorld = _api.GetTransform(child, TransformTypes.LocalToWorldMatrix);
        var toLocal = _api.GetTransform(child, TransformTypes.WorldToLocalMatrix).ToMatrix4x4();

        Assert.Equal(16, toWorld.Length);
        // In row-major order the translation closes each of the first three rows, at indexes 3, 7
        // and 11. A column-major array would hold it at 12, 13 and 14 instead.
        Assert.Equal(new[] { 13f, 6f, 9f }, new[] { toWorld[3], toWorld[7], toWorld[11] });
        // World-to-local times local-to-world must cancel to the identity, whose last column is
        // (0, 0, 0, 1). The small tolerance absorbs float rounding.
        var product = toLocal * toWorld.ToMatrix4x4();
        Assert.True((product.GetColumn(3) - new Vector4(0, 0, 0, 1)).magnitude < 1e-4f);
    }

    /// <summary>
    /// Most rows write one quantity and read back a related one, so the parent's effect is visible:
    /// local position 1, 1, 1 gives world 10 + 3 = 13, 3, 3, and local scale 1, 2, 3 gives lossy 3,
    /// 6, 9. Rotations match in both spaces because the parent is not rotated. The fourth float in
    /// the Position row shows that extra values are ignored.
    /// </summary>
    public static TheoryData<TransformTypes, float[], TransformTypes, float[]> Writes => new()
    {
        { TransformTypes.Position, [4, 5, 6, 99], TransformTypes.Position, [4, 5, 6] },
        { TransformTypes.LocalPosition, [1, 1, 1], TransformTypes.Position, [13, 3, 3] },
        { TransformTypes.Rotation, [0, 0, 0, 1], TransformTypes.LocalRotation, [0, 0, 0, 1] },
        { TransformTypes.LocalRotation, [0, 1, 0, 0], TransformTypes.Rotation, [0, 1, 0, 0] },
        { TransformTypes.LocalScale, [1, 2, 3], TransformTypes.LossyScale, [3, 6, 9] },
        { TransformTypes.EulerAngles, [0, 45, 0], TransformTypes.LocalEulerAngles, [0, 45, 0] },
        { TransformTypes.LocalEulerAngles, [30, 0, 0], TransformTypes.EulerAngles, [30, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void SetTranform_EachSettableSelector_SetsThatQuantity(TransformTypes type, float[] value, TransformTypes readBack, float[] expected)
    {
        var (_, child) = MakeParentAndChild();

        _api.SetTranform(child, type, value);

        var floats = _api.GetTransform(child, readBack);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], floats[i], 3);
        }
    }

    [Fact]
    public void SetTranform_LocalToWorldMatrix_RoundTripsUnderAParent()
    {
        var (_, child) = MakeParentAndChild();
        // The target's uneven scale can be reached exactly because the parent's scale is uniform
        // and it has no rotation; otherwise the child could need a shear that position, rotation
        // and scale cannot express.
        var target = Matrix4x4.TRS(new Vector3(1, -2, 5), Quaternion.Euler(10, 20, 30), new Vector3(1, 2, 3)).ToArray();

        _api.SetTranform(child, TransformTypes.LocalToWorldMatrix, target);
        var back = _api.GetTransform(child, TransformTypes.LocalToWorldMatrix);

        for (var i = 0; i < 16; i++)
        {
            Assert.Equal(target[i], back[i], 3);
        }

        // Writing world-to-local places the object at the inverse of the matrix, so a translation
        // of -7 puts it at world x = +7, whatever the parent's offset of 10.
        _api.SetTranform(child, TransformTypes.WorldToLocalMatrix, Matrix4x4.Translate(new Vector3(-7, 0, 0)).ToArray());
        Assert.Equal(7f, child.transform.position.x, 3);
    }

    /// <summary>
    /// The third case has no enum name, so its number is what appears in the message. The child
    /// must keep its starting pose, which shows that the floats 9, 9, 9 were not applied.
    /// </summary>
    [Theory]
    [InlineData(TransformTypes.LossyScale, "LossyScale")]
    [InlineData(TransformTypes.NoTransform, "NoTransform")]
    [InlineData((TransformTypes)3, "3")]
    public void SetTranform_UnsettableSelector_LogsAndLeavesObject(TransformTypes type, string shown)
    {
        var (_, child) = MakeParentAndChild();

        _api.SetTranform(child, type, [9, 9, 9]);

        Assert.Contains("Cannot set transform to type: " + shown, Log.Errors());
        Assert.Equal(new Vector3(1, 2, 3), child.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), child.transform.localScale);
    }

    /// <summary>
    /// One float too few and one too many, so both sides of the required 16 are covered. The
    /// message is compared whole and must carry no parameter name suffix.
    /// </summary>
    [Theory]
    [InlineData(TransformTypes.LocalToWorldMatrix, 15)]
    [InlineData(TransformTypes.WorldToLocalMatrix, 17)]
    public void SetTranform_MatrixOfWrongSize_Fails(TransformTypes type, int count)
    {
        var (_, child) = MakeParentAndChild();

        var error = Assert.Throws<ArgumentException>(() => _api.SetTranform(child, type, new float[count]));

        Assert.Equal("Array size must be 16", error.Message);
    }

    [Fact]
    public void SetTranform_TooFewFloats_FailsAndOnComponentFails()
    {
        var (_, child) = MakeParentAndChild();

        // ThrowsAny accepts any exception type for the short array, while the next call must raise
        // exactly ArgumentException because it is given a transform component instead of the scene
        // object. The position check afterwards covers both failures.
        Assert.ThrowsAny<Exception>(() => _api.SetTranform(child, TransformTypes.Position, [1, 2]));
        Assert.Throws<ArgumentException>(() => _api.SetTranform(child.transform, TransformTypes.Position, [1, 2, 3]));
        Assert.Equal(new Vector3(1, 2, 3), child.transform.localPosition);
    }

    [Fact]
    public void FindGameObject_InactiveRootAndPaths_FoundByFullPath()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform);
        // Deactivating the root makes the child inactive in the hierarchy too, so the lookups
        // below must also reach inactive objects.
        root.SetActive(false);

        Assert.Same(child, _api.FindGameObject("Root/Child"));
        Assert.Same(child, _api.FindGameObject("/Root/Child"));
        // A path has to start at a root object, so a child's bare name after the slash does not
        // match. Empty and null paths answer null instead of throwing.
        Assert.Null(_api.FindGameObject("/Child"));
        Assert.Null(_api.FindGameObject(""));
        Assert.Null(_api.FindGameObject(null));
    }

    [Fact]
    public void FindGameObject_SamePathInTwoScenes_AnswersTheLaterScene()
    {
        var first = new SceneObject("A");
        first.SetActive(false);
        var later = SceneManager.CreateScene("Second");
        // New objects go to the active scene, so the switch must come before the second "A" is
        // made; otherwise both would share one scene.
        SceneManager.SetActiveScene(later);
        var second = new SceneObject("A");
        second.SetActive(false);

        Assert.Same(second, _api.FindGameObject("/A"));
        Assert.NotSame(first, second);
    }

    [Fact]
    public void CreatePrimitive_CubeUnderParent_LocalPoseOwnColourDefaultName()
    {
        var parent = new SceneObject("Parent");
        parent.transform.position = new Vector3(5, 0, 0);

        // An empty name falls back to the primitive's own name, "Cube". The position is taken as
        // local to the parent: x stays 1 in local space although the parent stands at x = 5.
        var cube = (SceneObject)_api.CreatePrimitive(PrimitiveType.Cube, "", new CoreVector3 { X = 1 }, Identity, One, Red, parent);

        Assert.Equal("Cube", cube.name);
        Assert.Same(parent.transform, cube.transform.parent);
        Assert.Equal(new Vector3(1, 0, 0), cube.transform.localPosition);
        var renderer = cube.GetComponent<Renderer>()!;
        Assert.Equal(Color.red, renderer.material!.color);
        Assert.Equal(Color.red, _api.GetMaterialColor(cube, "_Color", shared: false).ToVorna());
        Assert.Contains(cube, _service.Instances);
    }

    [Fact]
    public void CreatePrimitive_BadRequests_FailBeforeAnythingIsMade()
    {
        // The root count is taken before and after, so an object created and then abandoned when
        // an argument is rejected would show up as one extra root.
        var before = Engine.Scene.GetRootObjects().Length;

        Assert.ThrowsAny<ArgumentException>(() => _api.CreatePrimitive((PrimitiveType)42, "x", Origin, Identity, One, Red, null));
        Assert.Throws<ArgumentException>(() => _api.CreatePrimitive(PrimitiveType.Cube, "x", Origin, null, One, Red, null));

        Assert.Equal(before, Engine.Scene.GetRootObjects().Length);
    }

    [Fact]
    public void Instantiate_TwoTemplatesShareName_CopiesTheFirstAtWorldPose()
    {
        var first = Template("Ball", withRenderer: true);
        var second = Template("Ball", withRenderer: true);
        // The camera marks the second template, so its absence on the copy proves that the first
        // match in Prefabs was used.
        second.AddComponent<Camera>();
        _service.Prefabs = [first, second];
        var parent = new SceneObject("Parent");
        parent.transform.position = new Vector3(0, 10, 0);

        var copy = (SceneObject)_api.Instantiate("Ball", new CoreVector3 { X = 2 }, Identity, One, Red, parent);

        Assert.Null(copy.GetComponent<Camera>());
        Assert.Same(parent.transform, copy.transform.parent);
        // Unlike CreatePrimitive, the position here is a world position: it stays (2, 0, 0) under
        // a parent at y = 10, where a local reading would give (2, 10, 0). The template's shared
        // material must stay white, so the colour goes to the copy's own material.
        Assert.Equal(new Vector3(2, 0, 0), copy.transform.position);
        Assert.Equal(Color.red, copy.GetComponent<Renderer>()!.material!.color);
        Assert.Equal(Color.white, first.GetComponent<Renderer>()!.sharedMaterial!.color);
    }

    [Fact]
    public void Instantiate_NoRendererOrUnknownName_LogsOrFails()
    {
        _service.Prefabs = [Template("Empty", withRenderer: false)];

        var copy = _api.Instantiate("Empty", Origin, Identity, One, Red, null);
        Assert.Throws<KeyNotFoundException>(() => _api.Instantiate("Nope", Origin, Identity, One, Red, null));

        Assert.NotNull(copy);
        // A template without a renderer still yields a copy, with only a logged error. The line is
        // matched by its start and end, leaving the printed form of the colour between them open.
        Assert.Contains(Log.Errors(), l => l.StartsWith("Cannot SetMaterialColor(_Color, ", StringComparison.Ordinal) && l.EndsWith(", False). Material is null.", StringComparison.Ordinal));
    }

    [Fact]
    public void Materials_OwnCopyReusedSharedSeenByAll()
    {
        var shared = new Material();
        var a = Primitive(shared);
        var b = Primitive(shared);

        _api.SetMaterialField(a, "_Glossiness", 0.5f, shared: false);
        _api.SetMaterialField(a, "_Mode", 3, shared: false);
        _api.SetMaterialColor(b, "_Tint", Red, shared: true);

        // Both unshared writes must be found on one material: had the second write made another
        // copy from the shared one, the 0.5 would be lost. The shared material keeps 0 for the
        // same field, yet takes the tint written through b.
        var own = a.GetComponent<Renderer>()!.material!;
        Assert.Equal(0.5f, own.GetFloat("_Glossiness"));
        Assert.Equal(3, own.GetInt("_Mode"));
        Assert.Equal(0f, shared.GetFloat("_Glossiness"));
        Assert.Equal(Color.red, shared.GetColor("_Tint"));
        Assert.Equal(Red, _api.GetMaterialColor(b, "_Tint", shared: true));
    }

    [Fact]
    public void Materials_NoRenderer_LogLinesAndWhite()
    {
        var bare = new SceneObject("Bare");

        var color = _api.GetMaterialColor(bare, "_Color", shared: true);
        _api.SetRendererEnable(bare, false);
        _api.SetMaterialField(bare, "_X", 1f, shared: false);
        _api.SetMaterialTexture(bare, "_MainTex", [1, 2, 3], shared: false, destroyCurrentTexture: true);

        Assert.Equal(new CoreColor { R = 1, G = 1, B = 1, A = 1 }, color);
        // The whole list is compared, so the wording, the order and the absence of any further
        // error are all fixed. Reading a colour without a material answers opaque white.
        Assert.Equal(
            new[]
            {
                "Cannot GetMaterialColor(_Color, True). Material is null.",
                "Cannot SetRendererEnable(False). Renderer is null.",
                "Cannot SetMaterialField(_X). Material is null.",
                "Cannot SetMaterialTexture(_MainTex). Material is null.",
            },
            Log.Errors());
    }

    [Fact]
    public void SetMaterialColor_WithoutColour_FailsWhereThereIsAMaterial()
    {
        var cube = Primitive(new Material());

        Assert.Throws<ArgumentException>(() => _api.SetMaterialColor(cube, "_Color", null, shared: false));
    }

    [Fact]
    public void SetMaterialTexture_Jpeg_ReplacesAndDestroysPrevious()
    {
        var cube = Primitive(new Material());
        var old = new Texture2D(2, 2);
        cube.GetComponent<Renderer>()!.material!.SetTexture("_MainTex", old);
        // The 8 by 4 size differs from the old 2 by 2 texture and is not square, so a texture left
        // in place or a swapped width and height would be noticed.
        var jpg = new Texture2D(8, 4).EncodeToJPG();

        _api.SetMaterialTexture(cube, "_MainTex", jpg, shared: false, destroyCurrentTexture: true);
        Engine.Frame();

        var now = cube.GetComponent<Renderer>()!.material!.GetTexture("_MainTex")!;
        Assert.Equal((8, 4), (now.width, now.height));
        Assert.True(old.IsDestroyed);
    }

    [Fact]
    public void SetMaterialTexture_BytesThatAreNoImage_FailAndKeepTexture()
    {
        var cube = Primitive(new Material());
        var old = new Texture2D(2, 2);
        cube.GetComponent<Renderer>()!.material!.SetTexture("_MainTex", old);

        Assert.Throws<ArgumentException>(() => _api.SetMaterialTexture(cube, "_MainTex", [0xFF, 0xD8, 1, 2], shared: false, destroyCurrentTexture: true));
        // Stepping a frame gives any pending destroy the chance to take effect, so the check that
        // the old texture survives means something.
        Engine.Frame();

        Assert.Same(old, cube.GetComponent<Renderer>()!.material!.GetTexture("_MainTex"));
        Assert.False(old.IsDestroyed);
    }

    [Fact]
    public void Anchors_MissingServiceLogsAndMovingAnAnchorDropsItsData()
    {
        var anchorObject = new SceneObject("Anchor");

        Assert.Null(_api.FindAnchorGameObject("a1"));
        Assert.Contains("Failed in VornaService.FindAnchorGameObject(). Error: Could not find anchor's game object. AnchorService is null!", _dispatcher.Recorded.At("Error"));

        var anchors = new FakeAnchors(anchorObject, "a1");
        _service.AnchorService = anchors;
        Assert.Null(_api.FindAnchorGameObject(""));
        Assert.Same(anchorObject, _api.FindAnchorGameObject("a1"));
        // NoTransform sets nothing, yet the anchor is still removed, exactly once. Dropping the
        // anchor data therefore does not depend on the selector being settable.
        _api.SetTranform(anchorObject, TransformTypes.NoTransform, []);
        Assert.Equal(new[] { "a1" }, anchors.Removed);
    }

    [Fact]
    public void ClearInstances_DestroysOnlyWhatItMade()
    {
        var made = (SceneObject)_api.NewGameObject("Made");
        // Renaming shows that cleanup follows the object and not the name it was created with. The
        // object that was merely found is not counted as an instance and must survive.
        _api.SetName(made, "Renamed");
        var found = new SceneObject("Found");
        Assert.Same(found, _api.FindGameObject("Found"));

        _api.ClearInstances();
        Engine.Frame();

        Assert.True(made.IsDestroyed);
        Assert.False(found.IsDestroyed);
        Assert.Empty(_service.Instances);
    }

    [Fact]
    public void Instances_DestroyedElsewhere_PrunedEachFrame()
    {
        var made = (SceneObject)_api.NewGameObject("Made");

        EngineObject.Destroy(made);
        // Destroying directly through the engine bypasses the service, so its list is only
        // corrected as frames run. IsDestroyed also answers true for something that is no engine
        // object at all.
        Engine.Frames(2);

        Assert.Empty(_service.Instances);
        Assert.True(_api.IsDestroyed(made));
        Assert.True(_api.IsDestroyed("not an engine object"));
    }

    protected override void Dispose(bool disposing)
    {
        // Queued dispatcher work is drained before the base class disposes, while the fixture is
        // still up.
        _dispatcher.DrainAll();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Builds the pose that the expected numbers in Readings and Writes are worked out from;
    /// changing a value here means recalculating those tables. The local pose is set after
    /// parenting, so it is relative to the parent.
    /// </summary>
    private static (SceneObject Parent, SceneObject Child) MakeParentAndChild()
    {
        var parent = new SceneObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(3, 3, 3);
        var child = new SceneObject("Child");
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        child.transform.localPosition = new Vector3(1, 2, 3);
        child.transform.localRotation = Quaternion.Euler(0, 90, 0);
        child.transform.localScale = new Vector3(2, 2, 2);
        return (parent, child);
    }

    private static SceneObject Template(string name, bool withRenderer)
    {
        var template = withRenderer ? SceneObject.CreatePrimitive(Kelvo.Engine.PrimitiveType.Sphere) : new SceneObject();
        template.name = name;
        return template;
    }

    private static SceneObject Primitive(Material shared)
    {
        var so = SceneObject.CreatePrimitive(Kelvo.Engine.PrimitiveType.Cube);
        // Assigned through sharedMaterial so that two primitives given the same material really
        // refer to one object, which the shared and unshared checks rely on.
        so.GetComponent<Renderer>()!.sharedMaterial = shared;
        return so;
    }

    /// <summary>
    /// Knows a single object and id pair and answers null for anything else. Removal only records
    /// the id: the pair can still be looked up afterwards, and the id passed in is not checked.
    /// </summary>
    private sealed class FakeAnchors(SceneObject anchor, string id) : IAnchorService
    {
        public List<string> Removed { get; } = [];

        public SceneObject? GetAnchorById(string anchorId) => anchorId == id ? anchor : null;

        public string? GetAnchorId(SceneObject? gameObject) => ReferenceEquals(gameObject, anchor) ? id : null;

        public SceneObject? RemoveAnchor(string anchorId)
        {
            Removed.Add(anchorId);
            return anchor;
        }
    }
}
