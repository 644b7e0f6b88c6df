using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Testing;
using Kelvo.Vemtro.Components;
using Kelvo.Vemtro.Scenes;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Tests.Scenes;

/// <summary>
/// A person at the desktop in the program's headset scene: H shows the simulated hands, the head walks up to a
/// stand so the right hand reaches into it, and the left mouse button pinches.
/// </summary>
public sealed class SceneInteractionTests : EngineFixture
{
    // Where the simulator hangs the right hand in front of the head, with the mouse in the middle of the screen.
    private static readonly Vector3 RightHandRest = HeadsetSimulator.RightRest;

    private readonly ServiceManager _manager;

    public SceneInteractionTests()
    {
        HeadsetRuntime.Reset();
        SceneHarness.UseThisThreadForServices();
        _manager = Program.BuildScene(SceneHarness.Options(dedicated: false), listenPort: 0, discoveryPort: 0);
        SceneHarness.Silence(_manager);
        InputState.SetMouse(new Vector3(Screen.width / 2f, Screen.height / 2f, 0f));
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            SceneHarness.ShutDown(_manager);
            HeadsetRuntime.Reset();
        }
        base.Dispose(disposing);
    }

    [Fact]
    public void ReachingIntoAStand_PicksItsCharacter_AndAPinchCarriesIt()
    {
        var consumer = EngineObject.FindObjectOfType<SkeletonConsumer>()!;
        var stand = EngineObject.FindObjectsOfType<CharacterSelectionStand>().Single(s => s.Character!.name == CharacterStands.MannequinCharacter);
        Engine.Frame();
        Press(KeyCode.H);
        Assert.True(HeadsetRuntime.GetHand(HandSide.HandRight).IsTracked);

        // The head steps up so that the right hand's fingers lie inside the stand, just above its base.
        var head = Camera.main!.transform;
        head.rotation = Quaternion.identity;
        head.position = stand.transform.position + new Vector3(0f, 0.2f, -0.08f) - RightHandRest;
        Engine.Frames(5, 0.02);

        Assert.Equal(CharacterStands.MannequinCharacter, consumer.ActiveCharacterPrefab?.name);
        Assert.False(stand.Grabbable!.IsGrabbed);

        InputState.SetMouseButton(0, true);
        Engine.Frames(3, 0.02);
        Assert.True(stand.Grabbable.IsGrabbed);
        var before = stand.transform.position;
        head.position += new Vector3(0.3f, 0f, 0f);
        Engine.Frames(3, 0.02);
        Assert.Equal(before.x + 0.3f, stand.transform.position.x, 2);

        InputState.SetMouseButton(0, false);
        Engine.Frames(3, 0.02);
        Assert.False(stand.Grabbable.IsGrabbed);
    }

    [Fact]
    public void Keys_WalkTheHead_AndTogglePanels_ExceptWhileTypingInAnInput()
    {
        var head = Camera.main!.transform;
        var editor = Kelvo.Vemtro.Panels.DemoDebugManager.Instance!.MainPanel!;
        var console = EngineObject.FindObjectOfType<Kelvo.Vemtro.Panels.DebugLogDisplay>()!.sceneObject;
        Engine.Frame();
        Assert.False(editor.activeSelf);
        Assert.True(console.activeSelf);

        Press(KeyCode.Tab);
        Press(KeyCode.L);
        Assert.True(editor.activeSelf);
        Assert.False(console.activeSelf);

        var start = head.position;
        InputState.SetKey(KeyCode.W, true);
        Engine.Frames(30, 1.0 / 30.0);
        InputState.SetKey(KeyCode.W, false);
        Engine.Frame();
        var walked = head.position - start;
        Assert.Equal(0f, walked.y, 3);
        Assert.InRange(new Vector3(walked.x, 0f, walked.z).magnitude, 1.2f, 1.8f);

        // Typing into a settings input leaves the head where it is.
        var input = editor.GetComponentsInChildren<InputField>(includeInactive: false).First();
        input.ActivateInputField();
        var before = head.position;
        Press(KeyCode.W);
        Assert.Equal(before, head.position);
    }

    [Fact]
    public void KeysTappedBetweenFrames_EachActOnce()
    {
        var editor = Kelvo.Vemtro.Panels.DemoDebugManager.Instance!.MainPanel!;
        var compare = EngineObject.FindObjectOfType<HumanoidPoseCompare>(includeInactive: true)!;
        Engine.Frame();
        Assert.False(editor.activeSelf);
        Assert.False(compare.enabled);

        // Each key goes down and up again before the next frame, as a quick tap does between two window frames.
        foreach (var key in new[] { KeyCode.H, KeyCode.Tab, KeyCode.K })
        {
            InputState.SetKey(key, true);
            InputState.SetKey(key, false);
        }
        Engine.Frame();
        Engine.Frame();

        Assert.True(HeadsetRuntime.GetHand(HandSide.HandRight).IsTracked);
        Assert.True(editor.activeSelf);
        Assert.True(compare.enabled);
    }

    [Fact]
    public void PinchWithTheMouseOverABoardButton_PressesThatButton()
    {
        var button = SceneObject.Find("Toggle Board")!.transform.Find("Guardian Toggle")!.GetComponent<Kelvo.Touch.Components.CapturePointerClick>()!;
        var clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        Engine.Frame();
        var corners = new Vector3[4];
        button.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var onScreen = Camera.main!.WorldToScreenPoint((corners[0] + corners[2]) * 0.5f);
        InputState.SetMouse(new Vector3(onScreen.x, onScreen.y, 0f));
        Press(KeyCode.H);

        // P pinches without a mouse click, so only the hand's ray can press the button.
        InputState.SetKey(KeyCode.P, true);
        Engine.Frames(3);
        InputState.SetKey(KeyCode.P, false);
        Engine.Frames(3);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void H_DrawsTheHandsWithTheirTracking_BonesJoiningTheirJoints()
    {
        Engine.Frame();

        Press(KeyCode.H);
        var parts = HandParts();
        Assert.True(parts.Count > 40, "both hands have their parts once tracked");
        Assert.All(parts, p => Assert.True(p.enabled, p.name + " is drawn while tracked"));
        // Each bone is a cylinder two units tall: its ends, along its up axis, lie on two joints.
        var joints = parts.Where(p => p.name == "Joint").Select(p => p.transform.position).ToList();
        foreach (var bone in parts.Where(p => p.name == "Bone").Select(p => p.transform))
        {
            var half = bone.rotation * Vector3.up * bone.localScale.y;
            foreach (var end in new[] { bone.position + half, bone.position - half })
            {
                Assert.True(joints.Any(j => Vector3.Distance(j, end) < 1e-3f), "a bone ends at " + end + ", on no joint");
            }
        }

        Press(KeyCode.H);
        Assert.False(HeadsetRuntime.GetHand(HandSide.HandRight).IsTracked);
        Assert.All(HandParts(), p => Assert.False(p.enabled, p.name + " is still drawn after tracking ended"));

        Press(KeyCode.H);
        Assert.All(HandParts(), p => Assert.True(p.enabled, p.name + " is not drawn again"));
    }

    [Fact]
    public void HandParts_BuiltWhileTheHandsAreHidden_StayHidden_UntilShown()
    {
        var hands = EngineObject.FindObjectOfType<Kelvo.Vemtro.Managers.DemoHandsManager>()!;
        Engine.Frame();
        hands.ToggleHandsVisibilityLocal(false);

        // Tracking starts while hidden: the parts are made now, with the bones.
        Press(KeyCode.H);
        var parts = HandParts();
        Assert.NotEmpty(parts);
        Assert.All(parts, p => Assert.False(p.enabled, p.name + " is drawn while the hands are hidden"));

        hands.ToggleHandsVisibilityLocal(true);
        Engine.Frame();
        Assert.All(HandParts(), p => Assert.True(p.enabled, p.name + " is not drawn once shown"));
    }

    private static List<MeshRenderer> HandParts() =>
        SceneObject.Find("Hands")!.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.GetComponent<MeshFilter>() is not null).ToList();

    // Keys whose effect is not otherwise in view say what they did in the key line, then the keys come back.
    [Theory]
    [InlineData(KeyCode.J, "Tracking confidence: low: the hands touch and grab nothing (J again for high)")]
    [InlineData(KeyCode.C, "Controllers on: both")]
    [InlineData(KeyCode.Alpha3, "Left controller: button one")]
    [InlineData(KeyCode.P, "P pinches only with the hands shown: H shows them")]
    [InlineData(KeyCode.RightArrow, DemoControls.ArrowsOffNote)]
    [InlineData(KeyCode.F7, "Headset taken off: the device's services stop (F8 puts it on)")]
    public void KeyWithoutAVisibleEffect_SaysWhatItDid_InTheKeyLine_ForTwoSeconds(KeyCode key, string note)
    {
        var line = SceneObject.Find("Key Line")!.GetComponentInChildren<Kelvo.Engine.Text>()!;
        var consumer = EngineObject.FindObjectOfType<SkeletonConsumer>()!;
        if (key == KeyCode.J)
        {
            // The hands come into view clearly seen; J makes them doubtful.
            Press(KeyCode.H);
        }
        Engine.Frame();
        Assert.Equal(DemoControls.KeyLine, line.text);
        var character = consumer.DefaultCharacter?.name;

        Press(key);

        Assert.Equal(note, line.text);
        Assert.Equal(character, consumer.DefaultCharacter?.name);
        Engine.Frames(50, 0.02);
        Assert.Equal(note, line.text);
        Engine.Frames(60, 0.02);
        Assert.Equal(DemoControls.KeyLine, line.text);
    }

    [Fact]
    public void Arrows_WithTheSwitchOn_NameTheCharacterTheyChoseInTheKeyLine()
    {
        var line = SceneObject.Find("Key Line")!.GetComponentInChildren<Kelvo.Engine.Text>()!;
        var consumer = EngineObject.FindObjectOfType<SkeletonConsumer>()!;
        consumer.IsArrowKeySwitchCharacter = true;
        Engine.Frame();

        Press(KeyCode.RightArrow);

        Assert.Equal("Character: " + consumer.DefaultCharacter!.name, line.text);
    }

    private void Press(KeyCode key)
    {
        InputState.SetKey(key, true);
        Engine.Frame();
        InputState.SetKey(key, false);
        Engine.Frame();
    }
}
