/*
 * Checks that what the headset view and the server panel draw fits the window, stays readable and
 * does not collide, by computing positions from the scene instead of rendering it. Each test
 * builds a scene, puts it into a state through simulated keys and mouse, by moving the camera or
 * by switching objects on, then measures it with ScreenLayout. The query helpers at the end yield
 * one sentence per violation, and the tests that use them gather those sentences and assert that
 * there are none, so one run reports them together. Screen size, input and headset runtime are
 * static state, so set the resolution before building and measure only after the frames that bring
 * the scene up to date.
 */
using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Testing;
using Kelvo.Vemtro.Components;
using Kelvo.Vemtro.Panels;
using Kelvo.Vemtro.Scenes;
using Kelvo.Vemtro.Tests.Scenes;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Tests.Layout;

/// <summary>
/// The program's windows as a person first sees them, worked out from the scene without a window: every panel,
/// board and title lies inside the window, every text inside its own box and clear of every other text.
/// </summary>
public sealed class ViewLayoutTests : EngineFixture
{
    /// <summary>
    /// Set by whichever build a test runs, and null until then; Dispose uses it to decide whether
    /// there is a scene to shut down.
    /// </summary>
    private ServiceManager? _manager;

    /// <summary>
    /// The scene is shut down and the headset state reset before the base fixture cleans up. A test
    /// that failed before its build had returned leaves the manager null, and then only the base
    /// part runs.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing && _manager is not null)
        {
            SceneHarness.ShutDown(_manager);
            HeadsetRuntime.Reset();
        }
        base.Dispose(disposing);
    }

    [Fact]
    public void HeadsetView_AtTheStart_ShowsEveryPanelAndBoardWhole_TextsApart()
    {
        BuildHeadset();
        var camera = Camera.main!;
        // Everything the status display can show at once: the camera picture and both of its lines.
        var status = SceneObject.Find("Status Display")!;
        // Inactive children have to be asked for, since the plain search skips them. Only objects
        // that carry a Graphic are switched on.
        foreach (var part in status.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            part.sceneObject.SetActive(true);
        }
        // The sample texts go in after the build's frames, and the test runs no further frame, so
        // no per-frame update replaces them before they are measured.
        status.GetComponent<UIManager>()!.ConnectionAttemptsText!.text = "Attempting to connect: 12";
        status.GetComponent<UIManager>()!.VideoRecordingText!.text = "Recording: 1280x720@30";
        SceneObject.Find("Log Console")!.SetActive(true);

        var overlays = new[] { status, SceneObject.Find("Log Console")!, SceneObject.Find("Key Line")! };
        var boards = new[] { SceneObject.Find("Information Board")!, SceneObject.Find("Toggle Board")! };
        var failures = new List<string>();
        failures.AddRange(Outside(overlays.Concat(boards), camera));
        // The text named "Output" is exempt from the fit check; the exemption goes by object name,
        // not by path.
        failures.AddRange(TextsCut(overlays.Concat(boards), except: ["Output"]));
        failures.AddRange(Illegible(boards.Append(status), camera));

        // Overlays lie over the view: none may hide a board.
        var overlayBoxes = overlays.SelectMany(o => ScreenLayout.Graphics(o)).Select(g => ScreenLayout.Of(g, camera)!.Value).ToList();
        // Each board counts as one box, that of the Graphic on its root, while the overlays are
        // taken graphic by graphic. An overlay's empty space between its graphics therefore does
        // not count as covering a board.
        var boardBoxes = boards.Select(b => ScreenLayout.Of(b.GetComponent<Graphic>()!, camera)!.Value).ToList();
        failures.AddRange(from o in overlayBoxes from b in boardBoxes where o.Overlaps(b) select o + " covers " + b);

        // The log console's texts are left out of this comparison. 3D labels are not Graphics, so
        // Outside never sees them and the window check on this list is the one that covers them.
        var texts = TextBoxes(boards, camera).Concat(TextBoxes([status, SceneObject.Find("Key Line")!], camera)).Concat(Labels(camera)).ToList();
        failures.AddRange(texts.Where(t => !t.Inside(Screen.width, Screen.height)).Select(t => t + " is outside the window"));
        // Two texts of one canvas are compared in that canvas's units, other pairs in screen
        // pixels; the margin is 0.5 of either.
        failures.AddRange(ScreenLayout.Overlaps(texts));

        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
    }

    [Theory]
    [InlineData(1024, 576)]
    [InlineData(1920, 1080)]
    public void Overlays_InOtherWindowSizes_LieWhollyInside_ClearOfTheBoards(int width, int height)
    {
        // The size is set before the build, so the scene starts out in this window instead of
        // being resized into it.
        Screen.SetResolution(width, height);
        BuildHeadset();
        var camera = Camera.main!;
        var status = SceneObject.Find("Status Display")!;
        foreach (var part in status.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            part.sceneObject.SetActive(true);
        }
        SceneObject.Find("Log Console")!.SetActive(true);
        // Here a frame runs after the panels are switched on, so their updates have been applied
        // before anything is measured. No sample texts are written in this test, so the frame has
        // nothing to overwrite.
        Engine.Frame();

        var overlays = new[] { status, SceneObject.Find("Log Console")!, SceneObject.Find("Key Line")! };
        // The overlays are checked for legibility as well, because a smaller window may shrink
        // their text. The boards serve only as things not to be covered.
        var failures = Outside(overlays, camera).Concat(TextsCut(overlays, except: ["Output"])).Concat(Illegible(overlays, camera)).ToList();
        var boards = new[] { SceneObject.Find("Information Board")!, SceneObject.Find("Toggle Board")! }
            .Select(b => ScreenLayout.Of(b.GetComponent<Graphic>()!, camera)!.Value).ToList();
        failures.AddRange(from o in overlays.SelectMany(o => ScreenLayout.Graphics(o)).Select(g => ScreenLayout.Of(g, camera)!.Value)
                          from b in boards
                          where o.Overlaps(b)
                          select o + " covers " + b);

        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
    }

    [Fact]
    public void HeadsetView_HandsShown_LieWhollyInTheWindow_WithBonesAndAPalm()
    {
        BuildHeadset();
        InputState.SetMouse(new Vector3(Screen.width / 2f, Screen.height / 2f, 0f));
        // H goes down and up before any frame runs, so this also relies on a tap shorter than a
        // frame being noticed. Press, by contrast, runs a frame between the two.
        InputState.SetKey(KeyCode.H, true);
        InputState.SetKey(KeyCode.H, false);
        Engine.Frames(3);

        var camera = Camera.main!;
        foreach (var hand in new[] { "LeftHand", "RightHand" })
        {
            // A renderer that is disabled or has no MeshFilter is no part of the hand's mesh and
            // would distort the counts below.
            var parts = SceneObject.Find("Hands")!.transform.Find(hand)!.GetComponentsInChildren<MeshRenderer>()
                .Where(r => r.enabled && r.GetComponent<MeshFilter>() is not null).ToList();
            Assert.True(parts.Count(p => p.name == "Joint") >= 20, hand + ": a sphere on each joint");
            Assert.True(parts.Count(p => p.name == "Bone") == 19, hand + ": a bone between each two joints of each finger");
            Assert.Single(parts, p => p.name == "Palm");
            // A part is judged by its pivot, not by the extent of its mesh. The depth test is
            // needed because a point behind the camera can still project to x and y inside the
            // window. Stating the condition positively and negating it also reports a NaN
            // position, since every comparison with NaN is false.
            var outside = parts.Select(p => (p.name, At: camera.WorldToScreenPoint(p.transform.position)))
                .Where(p => !(p.At.z > camera.nearClipPlane && p.At.x >= 0f && p.At.x <= Screen.width && p.At.y >= 0f && p.At.y <= Screen.height))
                .Select(p => hand + "/" + p.name + " at " + p.At).ToList();
            Assert.True(outside.Count == 0, string.Join(Environment.NewLine, outside));
        }
    }

    // At the start, the mouse in the middle: the two hands lie apart, neither hides the Mannequin's stand, and each
    // hand's label is by its own wrist at a size a person reads.
    [Fact]
    public void HeadsetView_HandsShownAtTheStart_LieApart_ClearOfTheMannequin_EachLabelledByItsWrist()
    {
        BuildHeadset();
        InputState.SetMouse(new Vector3(Screen.width / 2f, Screen.height / 2f, 0f));
        Press(KeyCode.H);
        Engine.Frames(2);

        var camera = Camera.main!;
        var hands = SceneObject.Find("Hands")!.transform;
        ScreenBox HandBox(string hand) => ScreenBox.Around(hand, hands.Find(hand)!.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.enabled && r.GetComponent<MeshFilter>() is not null).Select(r => camera.WorldToScreenPoint(r.transform.position)));
        // A hand's box spans the projected pivots of its visible mesh parts, so it is slightly
        // smaller than the drawn hand.
        var left = HandBox("LeftHand");
        var right = HandBox("RightHand");
        var stand = EngineObject.FindObjectsOfType<CharacterSelectionStand>().Single(s => s.Character!.name == CharacterStands.MannequinCharacter);
        var volume = stand.GetComponent<BoxCollider>()!.bounds;
        // All eight corners of the world-aligned bounds are projected, because under perspective
        // any of them may turn out to be the outermost on screen.
        var corners = from x in new[] { volume.min.x, volume.max.x }
                      from y in new[] { volume.min.y, volume.max.y }
                      from z in new[] { volume.min.z, volume.max.z }
                      select camera.WorldToScreenPoint(new Vector3(x, y, z));
        var mannequin = ScreenBox.Around("Mannequin stand", corners);

        Assert.False(left.Overlaps(right), left + " overlaps " + right);
        Assert.False(left.Overlaps(mannequin), left + " hides " + mannequin);
        foreach (var (hand, name) in new[] { ("LeftHand", "Left hand"), ("RightHand", "Right hand") })
        {
            var label = hands.Find(hand)!.GetComponentsInChildren<Text>().Single(t => t.text == name);
            var box = ScreenLayout.TextOf(label, camera)!.Value;
            // Bone 0 is taken as the wrist. The depth in this screen point is dropped when the
            // distance to the label's centre is measured.
            var wrist = camera.WorldToScreenPoint(hands.Find(hand)!.GetComponent<HandSkeleton>()!.Bones[0].Transform.position);
            var centre = new Vector2((box.XMin + box.XMax) / 2f, (box.YMin + box.YMax) / 2f);
            // The allowed distance scales with the window: at a height of 720 the label's centre
            // must be within 180 pixels of the wrist.
            Assert.True(Vector2.Distance(centre, wrist) < Screen.height / 4f, name + " at " + box + ", its wrist at " + wrist);
            // This asks for 12 pixels a line, more than the 8 that Illegible accepts for panels
            // and boards.
            Assert.True(ScreenLayout.LinePixels(label, box) >= 12f, name + " is " + ScreenLayout.LinePixels(label, box) + " px tall");
            Assert.True(box.Inside(Screen.width, Screen.height), box + " is outside the window");
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, 1.5f)]
    [InlineData(0f, 2f)]
    [InlineData(-0.5f, 1f)]
    [InlineData(0.5f, 1f)]
    public void HeadsetView_WalkingTowardTheShelf_KeepsTitlesAndBoardsApart(float sideways, float forward)
    {
        BuildHeadset();
        var camera = Camera.main!;
        // The camera is moved directly along the world's x and z axes, without input. The frame
        // that follows lets whatever depends on its position catch up.
        camera.transform.position += new Vector3(sideways, 0f, forward);
        Engine.Frame();

        // Only overlaps are checked here: walking forward may carry boards out of view, and texts
        // behind the camera drop out of the list.
        var boards = new[] { SceneObject.Find("Information Board")!, SceneObject.Find("Toggle Board")! };
        var texts = TextBoxes(boards, camera).Concat(Labels(camera)).ToList();

        var overlaps = ScreenLayout.Overlaps(texts).ToList();
        Assert.True(overlaps.Count == 0, string.Join(Environment.NewLine, overlaps));
    }

    public enum Stance
    {
        Start,
        AtTheShelf,
    }

    // The head sinks (F) or rises (R) 0.3 m where it stands, as a person crouching or standing tall sees the room.
    [Theory]
    [InlineData(Stance.Start, 0f)]
    [InlineData(Stance.Start, -0.3f)]
    [InlineData(Stance.Start, 0.3f)]
    [InlineData(Stance.AtTheShelf, 0f)]
    [InlineData(Stance.AtTheShelf, -0.3f)]
    [InlineData(Stance.AtTheShelf, 0.3f)]
    public void HeadsetView_OnTheWayToAStand_KeepsSignsTitlesAndBoardsApart(Stance stance, float rise)
    {
        BuildHeadset();
        var camera = Camera.main!;
        if (stance == Stance.AtTheShelf)
        {
            WalkToAStand(camera);
        }
        // Read after the walk, so that the rise is measured from the height at which the chosen
        // stance left the head.
        var height = camera.transform.position.y;
        if (rise != 0f)
        {
            // The key is held until the head has moved 0.299 for a rise of 0.3; the slack of 0.001
            // accepts a sum that rounding leaves just short.
            Hold(rise > 0f ? KeyCode.R : KeyCode.F, () => MathF.Abs(camera.transform.position.y - height) >= MathF.Abs(rise) - 1e-3f);
        }

        var boards = new[] { SceneObject.Find("Information Board")!, SceneObject.Find("Toggle Board")! };
        var texts = TextBoxes(boards, camera).Concat(Labels(camera)).ToList();

        // Guards against an empty success: a sign behind the camera yields no box and so could not
        // overlap anything. The match works because a 3D label's box has the label's text in its
        // name, whereas a canvas text's box is named by its path.
        Assert.Contains(texts, t => t.Name.Contains("Pick your avatar", StringComparison.Ordinal));
        var overlaps = ScreenLayout.Overlaps(texts).ToList();
        Assert.True(overlaps.Count == 0, "head at " + camera.transform.position + ":" + Environment.NewLine + string.Join(Environment.NewLine, overlaps));
    }

    // Held on a stand from the start, the pointer stays where it is while W walks the head up to the shelf; a frame
    // of a loaded machine (a quarter of a second) carries the head farther than one of 50 frames a second.
    [Theory]
    [InlineData(0.02)]
    [InlineData(0.25)]
    public void HeadsetView_WalkingWithThePointerHeldOnAStand_TheRightHandTouchesIt(double frameSeconds)
    {
        BuildHeadset();
        var camera = Camera.main!;
        var consumer = EngineObject.FindObjectOfType<SkeletonConsumer>()!;

        var stand = WalkToAStand(camera, frameSeconds);

        Assert.Equal(CharacterStands.MannequinCharacter, consumer.ActiveCharacterPrefab?.name);
        // Touched from in front: the head has not walked into or past the stand.
        var ahead = camera.transform.InverseTransformPoint(stand.transform.position);
        // In the camera's own space z is the distance ahead, so a stand that was walked past would
        // give a negative value.
        Assert.True(ahead.z > 0.3f, "the head is at " + camera.transform.position + ", the stand " + ahead + " ahead of it");
    }

    // The README's way to pick a character: the hands shown (H), turned (Q/E) to face a stand, the mouse put on it and
    // left there, W held until the right hand reaches into it.
    private CharacterSelectionStand WalkToAStand(Camera camera, double frameSeconds = 0.02)
    {
        Press(KeyCode.H);
        var stand = EngineObject.FindObjectsOfType<CharacterSelectionStand>().Single(s => s.Character!.name == CharacterStands.MannequinCharacter);
        // The collider's centre is in the stand's local space and has to be brought into the world
        // before it can be compared with the head or projected.
        var inside = stand.transform.TransformPoint(stand.GetComponent<BoxCollider>()!.center);
        var head = camera.transform;
        var left = head.InverseTransformPoint(inside).x < 0f;
        // Turns until the target crosses the middle of the view. With the stand at x = -0.4 in
        // head space, Q is held until x is 0 or more, so the head stops within one frame's turn of
        // facing it.
        Hold(left ? KeyCode.Q : KeyCode.E, () => (head.InverseTransformPoint(inside).x < 0f) != left);
        // Taken only after the turn, since turning changes where the stand appears. The pointer
        // then stays at this point for the whole walk.
        var aim = camera.WorldToScreenPoint(inside);
        InputState.SetMouse(new Vector3(aim.x, aim.y, 0f));
        InputState.SetKey(KeyCode.W, true);
        var start = head.position;
        for (var frame = 0; stand.Proximity!.Hands.Count == 0; frame++)
        {
            // Two limits end a walk that fails: this one when the head travels 2 units without
            // contact, the next when it hardly moves at all.
            Assert.True(Vector3.Distance(start, head.position) < 2f, "the right hand never reached into the stand; the head is at " + head.position);
            Assert.True(frame < 2000, "W held 2000 frames without the head getting anywhere");
            Engine.Frame(frameSeconds);
        }
        InputState.SetKey(KeyCode.W, false);
        // Runs one ordinary frame with W released, whatever the walk's frame length, so that
        // callers see the state after the contact.
        Engine.Frame(0.02);
        return stand;
    }

    /// <summary>
    /// Holds a key until the condition is met, checking before each frame so that it stops at the
    /// first frame that satisfies it. The limit of 100 frames is 2 simulated seconds; the last
    /// frame runs with the key already up.
    /// </summary>
    private void Hold(KeyCode key, Func<bool> done)
    {
        InputState.SetKey(key, true);
        for (var frame = 0; !done(); frame++)
        {
            Assert.True(frame < 100, key + " held 100 frames without the head getting there");
            Engine.Frame(0.02);
        }
        InputState.SetKey(key, false);
        Engine.Frame(0.02);
    }

    /// <summary>
    /// A frame runs after each change, so the key is seen down in one frame and up in the next.
    /// </summary>
    private void Press(KeyCode key)
    {
        InputState.SetKey(key, true);
        Engine.Frame(0.02);
        InputState.SetKey(key, false);
        Engine.Frame(0.02);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 576)]
    [InlineData(1920, 1080)]
    public void SettingsEditor_Opened_LiesInTheWindow_WithEveryNameWhole(int width, int height)
    {
        Screen.SetResolution(width, height);
        BuildHeadset();
        var editor = DemoDebugManager.Instance!;
        editor.MainPanel!.SetActive(true);
        SceneObject.Find("Log Console")!.SetActive(true);
        Engine.Frames(2);
        // Switched on after the last frame, so no update can hide these parts again before the
        // editor is compared with them.
        foreach (var part in SceneObject.Find("Status Display")!.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            part.sceneObject.SetActive(true);
        }

        var root = editor.sceneObject;
        // The empty exemption list means that every shown text of the editor has to fit its box.
        var failures = Outside([root], Camera.main!).Concat(TextsCut([root], except: [])).Concat(Illegible([root], Camera.main!)).ToList();
        failures.AddRange(ScreenLayout.Overlaps(TextBoxes([root], Camera.main!).ToList()));

        // It opens beside the other panels, hiding none of them.
        var editorBox = ScreenLayout.Of(editor.MainPanel.GetComponent<Graphic>()!, Camera.main!)!.Value;
        foreach (var other in new[] { "Status Display", "Log Console", "Key Line" })
        {
            failures.AddRange(from g in ScreenLayout.Graphics(SceneObject.Find(other)!)
                              let box = ScreenLayout.Of(g, Camera.main!)!.Value
                              where box.Overlaps(editorBox)
                              select editorBox + " covers " + box);
        }

        // Without widgets the checks above would pass with nothing to measure, so a minimum number
        // of shown texts is required.
        Assert.True(ScreenLayout.Texts(root).Count() > 40, "the editor shows a widget per setting");
        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
    }

    [Fact]
    public void ServerPanel_LiesInTheWindow_WithEveryNameWhole()
    {
        SceneHarness.UseThisThreadForServices();
        // Assigned to the field so that Dispose shuts this scene down too.
        _manager = Program.BuildScene(SceneHarness.Options(dedicated: true), listenPort: 0, discoveryPort: 0);
        SceneHarness.Silence(_manager);
        Engine.Frames(3);

        var root = SceneObject.Find("Server Control Panel")!;
        var failures = Outside([root], Camera.main!).Concat(TextsCut([root], except: [])).Concat(Illegible([root], Camera.main!)).ToList();
        failures.AddRange(ScreenLayout.Overlaps(TextBoxes([root], Camera.main!).ToList()));

        // Shows that the panel was really filled with settings; the text has to match the name
        // exactly.
        Assert.Contains(ScreenLayout.Texts(root), t => t is TextMeshProUGUI { text: "MinSkeletonUpdateBeforeBirth" });
        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
    }

    private void BuildHeadset()
    {
        // Clears static headset state that an earlier test may have left, before the new scene
        // reads it.
        HeadsetRuntime.Reset();
        SceneHarness.UseThisThreadForServices();
        _manager = Program.BuildScene(SceneHarness.Options(dedicated: false), listenPort: 0, discoveryPort: 0);
        SceneHarness.Silence(_manager);
        // The displays write their texts in their first frames.
        Engine.Frames(3);
    }

    /// <summary>
    /// A graphic with no box has a corner at or behind the near plane and is reported by its path.
    /// Like the other helpers this is a lazy query: it measures when enumerated, so the scene must
    /// not change between the call and its use.
    /// </summary>
    private static IEnumerable<string> Outside(IEnumerable<SceneObject> roots, Camera camera) =>
        from root in roots
        from graphic in ScreenLayout.Graphics(root)
        let box = ScreenLayout.Of(graphic, camera)
        where box is not { } b || !b.Inside(Screen.width, Screen.height)
        select (box?.ToString() ?? ScreenLayout.Path(graphic.transform) + " (behind the camera)") + " is not wholly in the window";

    /// <summary>
    /// Reports the larger of the excess in width and in height, in canvas units. A text 200.3 wide
    /// in a box of 200 passes; one 203 wide is reported as 3 units over.
    /// </summary>
    private static IEnumerable<string> TextsCut(IEnumerable<SceneObject> roots, string[] except) =>
        from root in roots
        from text in ScreenLayout.Texts(root)
        where !except.Contains(text.name) && ScreenLayout.Overflow(text) > 0.5f
        select ScreenLayout.Path(text.transform) + " runs " + ScreenLayout.Overflow(text).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " units past its box";

    // Below this many pixels a line of the window's pixel font can no longer be read.
    private const float LegiblePixels = 8f;

    private static IEnumerable<string> Illegible(IEnumerable<SceneObject> roots, Camera camera) =>
        from root in roots
        from text in ScreenLayout.Texts(root)
        let box = ScreenLayout.TextOf(text, camera)
        where box is { } b && ScreenLayout.LinePixels(text, b) < LegiblePixels
        select box!.Value + " is drawn " + ScreenLayout.LinePixels(text, box.Value).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " px tall";

    /// <summary>
    /// Texts behind the camera have no box and are left out, so a missing text cannot show up as an
    /// overlap.
    /// </summary>
    private static IEnumerable<ScreenBox> TextBoxes(IEnumerable<SceneObject> roots, Camera camera) =>
        from root in roots
        from text in ScreenLayout.Texts(root)
        let box = ScreenLayout.TextOf(text, camera)
        where box is not null
        select box.Value;

    // The room's 3D labels: the title and the stands' sign.
    private static IEnumerable<ScreenBox> Labels(Camera camera) =>
        from label in EngineObject.FindObjectsOfType<TextMesh>()
        where label.sceneObject.activeInHierarchy
        let box = ScreenLayout.TextOf(label, camera)
        where box is not null
        select box.Value;
}
