/*
 * Checks the text that the information displays put on screen. Some tests call a display's static
 * BuildText directly; others build the display with its Text through Display, run engine frames
 * and read what was written. Boundary and system values are static state, so the constructor
 * resets the headset runtime, and a test sets its values before the frame or call that reads them.
 */
using System.Runtime.InteropServices;
using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Testing;
using Kelvo.Vemtro.Session;
using Kelvo.Vemtro.UI;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Tests.Displays;

public sealed class InformationDisplayTests : EngineFixture
{
    /// <summary>
    /// The texts are compared exactly, and the line ending differs between Windows and Unix.
    /// </summary>
    private static readonly string N = Environment.NewLine;

    /// <summary>
    /// xUnit makes a new instance for each test case, so a boundary set by one case does not reach
    /// the next.
    /// </summary>
    public InformationDisplayTests() => HeadsetRuntime.Reset();

    /// <summary>
    /// In the triangle case the dimensions are the extents of the points: x runs from 0 to 2.5 and
    /// z from 0 to 1, which gives 2.5, 0, 1. The play area reports 4 points although the outer
    /// boundary has 3.
    /// </summary>
    public static TheoryData<string, string> BoundaryCases => new()
    {
        { "none", "HeadsetRuntime.Boundary: NULL" + N },
        {
            "unconfigured",
            "Guardian Boundary Information" + N + "Configured: False" + N + "Visible: False" + N +
            "OuterBoundary" + N + "  Dimensions: 0, 0, 0" + N + "  PointCount: 0" + N +
            "PlayArea" + N + "  Dimensions: 0, 0, 0" + N + "  PointCount: 0" + N +
            "OUTER BOUNDARY POINTS" + N
        },
        {
            "triangle",
            "Guardian Boundary Information" + N + "Configured: True" + N + "Visible: True" + N +
            "OuterBoundary" + N + "  Dimensions: 2.5, 0, 1" + N + "  PointCount: 3" + N +
            "PlayArea" + N + "  Dimensions: 2.5, 0, 1" + N + "  PointCount: 4" + N +
            "OUTER BOUNDARY POINTS" + N + "[0]: 0, 0, 0" + N + "[1]: 2.5, 0, 0" + N + "[2]: 0, 0, 1" + N
        },
    };

    [Theory]
    [MemberData(nameof(BoundaryCases))]
    public void Boundary_TextForRuntimeState(string state, string expected)
    {
        var boundary = HeadsetRuntime.Boundary;
        if (state == "triangle")
        {
            boundary.SetOuterBoundary([Vector3.zero, new Vector3(2.5f, 0f, 0f), new Vector3(0f, 0f, 1f)]);
            boundary.SetVisible(true);
        }

        // "none" passes null in place of the boundary; "unconfigured" passes it as the reset left
        // it.
        Assert.Equal(expected, BoundaryInformationDisplay.BuildText(state == "none" ? null : boundary));
    }

    [Fact]
    public void Boundary_UpdatesEveryFrame()
    {
        var text = Display<BoundaryInformationDisplay>(nameof(BoundaryInformationDisplay.SystemInformationText));
        Engine.Frame();
        Assert.Contains("Configured: False", text.text, StringComparison.Ordinal);

        // The boundary changes after the display has already written once, so a display that built
        // its text only at the start would fail here.
        HeadsetRuntime.Boundary.SetOuterBoundary([Vector3.zero, Vector3.right, Vector3.forward]);
        Engine.Frame();

        Assert.Contains("Configured: True" + N, text.text, StringComparison.Ordinal);
        Assert.EndsWith("[2]: 0, 0, 1" + N, text.text, StringComparison.Ordinal);
    }

    [Fact]
    public void Anchor_MissingService_NoAnchors_ThenPositionInTheFrameTheFirstAnchorAppears()
    {
        var text = Display<AnchorPositionDisplay>(nameof(AnchorPositionDisplay.Output));
        Engine.Frame();
        Assert.Equal("anchor service is missing" + N, text.text);

        // The service is made after a frame without one, so the same display has to look again
        // after a failed search.
        var service = AnchorKit.Service();
        Engine.Frame();
        Assert.Equal("no anchors exist in service" + N, text.text);

        // The anchor is invisible, which must not keep its position from being shown, and only one
        // frame is allowed for it.
        service.Create("world", null, new Vector3(1.5f, -2f, 3f), Quaternion.identity, visible: false);
        Engine.Frame();
        Assert.Equal("1.5, -2, 3" + N, text.text);
    }

    [Fact]
    public void Client_MissingManager_ThenItsState()
    {
        Assert.Equal("client manager is missing from scene!" + N, ClientInformationDisplay.BuildText(null));

        // Kept inactive: an awake client manager would start looking for servers.
        var holder = new SceneObject("Client");
        holder.SetActive(false);
        var manager = holder.AddComponent<DemoClientManager>();
        manager.State = ClientManagementState.Connected;

        // No frame is run: BuildText reads the state straight from the inactive manager.
        Assert.Equal("ManagerState: Connected" + N, ClientInformationDisplay.BuildText(manager));
    }

    [Fact]
    public void SystemAndRuntime_NameTheDeviceAndTheRuntime()
    {
        // Name and identifier are fixed here, while the expected text takes platform and model
        // from the engine, so the test holds whatever those are.
        SystemInfo.deviceName = "Test Headset";
        SystemInfo.deviceUniqueIdentifier = "abc123";
        var text = Display<SystemInformationDisplay>(nameof(SystemInformationDisplay.SystemInformationText));
        Engine.Frame();

        Assert.Equal(
            "Platform: " + Application.platform + N + "DeviceType: Desktop" + N + "DeviceModel: " + SystemInfo.deviceModel + N +
            "DeviceName: Test Headset" + N + "DeviceID: abc123" + N,
            text.text);
        Assert.Equal(
            "FrameworkDescription: " + RuntimeInformation.FrameworkDescription + N +
            "OSArchitecture: " + RuntimeInformation.OSArchitecture + N +
            "OSDescription: " + RuntimeInformation.OSDescription + N +
            "ProcessArchitecture: " + RuntimeInformation.ProcessArchitecture + N,
            RuntimeInformationDisplay.BuildText());
    }

    [Fact]
    public void RuntimeDisplay_WritesThroughItsOwnText()
    {
        var holder = new SceneObject("Runtime", typeof(Text));
        // The Text is already on the object, and no frame follows, so the display must write as it
        // is added.
        holder.AddComponent<RuntimeInformationDisplay>();

        Assert.Equal(RuntimeInformationDisplay.BuildText(), holder.GetComponent<Text>()!.text);
    }

    [Fact]
    public void TargetName_WithoutConsumer_SaysNotFound_WithOne_NamesItsCharacter()
    {
        var lonely = new SceneObject("Name", typeof(Text));
        lonely.AddComponent<OutputSkeletonTargetName>();
        Engine.Frame();
        Assert.Equal("SkeletonConsumer Not Found", lonely.GetComponent<Text>()!.text);

        var consumer = new SceneObject("Consumer").AddComponent<SkeletonConsumer>();
        consumer.CharacterPrefabs = [KelvoCharacterTemplates.RegisterDefault("Robot")];
        // A new display is made once the consumer exists; the first one is not asked to recover.
        var named = new SceneObject("Name", typeof(Text));
        named.AddComponent<OutputSkeletonTargetName>();
        Engine.Frames(2);

        Assert.Equal("Robot", named.GetComponent<Text>()!.text);
    }

    [Fact]
    public void SkeletonInformation_LeavesTheSceneText()
    {
        var text = Display<SkeletonInformationDisplay>(nameof(SkeletonInformationDisplay.SkeletonInformationText));
        // Written after the display has woken, so the two frames below would reveal a display that
        // overwrites it.
        text.text = "Avatar:";

        Engine.Frames(2);

        Assert.Equal("Avatar:", text.text);
        // The display did bind this text, so the string was not left alone merely because the
        // reference was missing.
        Assert.Same(text, text.transform.parent!.GetComponent<SkeletonInformationDisplay>()!.SkeletonInformationText);
    }

    // The display and, below it, the text it binds by name (added first, so the display finds it when it wakes).
    private static Text Display<T>(string textName)
        where T : Behaviour
    {
        var holder = new SceneObject(typeof(T).Name);
        // Callers pass nameof the display's own member, so renaming that member renames the child
        // it is bound to as well.
        var text = new SceneObject(textName).AddComponent<Text>();
        text.transform.SetParent(holder.transform, worldPositionStays: false);
        holder.AddComponent<T>();
        return text;
    }
}
