/*
 * Tests four small scene components, each on objects built for the one test. The pattern is the
 * same throughout: set up the holder, step frames so the component can act, then read the
 * property, transform or log lines it should have changed. Frame counts and lengths are part of
 * the expectations, above all for the hover animation.
 */
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vemtro.Components;
using Kelvo.Vemtro.Utilities;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Tests.Characters;

public sealed class StandVisualHelperTests : EngineFixture
{
    [Theory]
    [InlineData("Invisible (Vemtro)", true)]
    [InlineData("Robot", false)]
    public void GizmoState_FollowsTheDefaultCharacter(string character, bool gizmo)
    {
        var holder = new SceneObject("Consumer");
        var consumer = holder.AddComponent<SkeletonConsumer>();
        consumer.CharacterPrefabs = [KelvoCharacterTemplates.RegisterDefault(character)];
        // Starts at the opposite of the expected value, so the test passes only if the component
        // really changes it.
        consumer.ShowSkeletonGizmo = !gizmo;
        holder.AddComponent<UpdateSkeletonGizmoState>();

        Engine.Frames(2);

        Assert.Equal(gizmo, consumer.ShowSkeletonGizmo);
    }

    [Fact]
    public void LookAtPlayer_TurnsAboutTheVerticalOnly()
    {
        var head = new SceneObject("Head", typeof(Camera)) { tag = Camera.MainCameraTag };
        // Seen from the sign at the origin, the head lies along +x, a yaw of 90 degrees from +z.
        // Its height of 5 would add a pitch of about 59 degrees if it counted.
        head.transform.position = new Vector3(3f, 5f, 0f);
        var sign = new SceneObject("Sign", typeof(LookAtPlayer));

        Engine.Frame();

        Assert.Equal(90f, sign.transform.eulerAngles.y, 3);
        Assert.Equal(0f, sign.transform.eulerAngles.x, 3);
        Assert.Equal(0f, sign.transform.eulerAngles.z, 3);
    }

    [Fact]
    public void Hover_GoesToTheOffsetAndBack_WithoutEnd()
    {
        var sign = new SceneObject("Sign");
        sign.transform.localPosition = new Vector3(1f, 2f, 0f);
        var hover = sign.AddComponent<Hover>();
        hover.AnimationTime = 1f;
        hover.Offset = new Vector3(0f, 0.5f, 0f);

        // The first leg starts in the first frame and moves from the second on.
        Engine.Frame(0.1);
        var heights = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            // Ten frames of 0.1 s make one leg of AnimationTime, so each sample falls at a turning
            // point: 2 + 0.5 = 2.5, then back to 2.
            Engine.Frames(10, 0.1);
            heights.Add(sign.transform.localPosition.y);
        }

        Assert.Equal([2.5f, 2f, 2.5f, 2f, 2.5f], heights.Select(h => MathF.Round(h, 2)));
    }

    [Fact]
    public void SelectionButton_LogsStates_AndTheToolsRelease()
    {
        var holder = new SceneObject("Button");
        // Kept inactive until Source is set, so the button does not start without its
        // interactable.
        holder.SetActive(false);
        var interactable = holder.AddComponent<Interactable>();
        holder.AddComponent<SelectionButton>().Source = interactable;
        holder.SetActive(true);
        var tool = new InteractableTool();

        interactable.SetState(InteractableState.ContactState, tool);
        Engine.Frame();
        tool.ToolInputState = ToolInputState.PrimaryInputUp;
        Engine.Frame();
        interactable.SetState(InteractableState.Default, tool);
        Engine.Frame();

        var lines = Log.Infos().Where(l => l.StartsWith("SelectionButton::", StringComparison.Ordinal)).Select(l => l.Split(" [")[0]);
        // The exact list also rules out repeats: contact lasting into the second frame, and the
        // tool still reading up in the third, must not be logged again.
        Assert.Equal(["SelectionButton::ContactState", "SelectionButton::TOOL-STATE-UP", "SelectionButton::Default"], lines);
    }
}
