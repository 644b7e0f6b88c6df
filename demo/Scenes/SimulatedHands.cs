using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Vemtro.Components;
using Kelvo.Vemtro.Managers;
using Kelvo.Vorna.SDK;
using PrimitiveType = Kelvo.Engine.PrimitiveType;

namespace Kelvo.Vemtro.Scenes;

/// <summary>
/// The user's two tracked hands as the demo needs them: the runtime's hand and skeleton, the grab gestures, a hand
/// to see them by (joints, bones between them and a palm) and fingertip colliders that stands and grabbables recognise. On this desktop
/// the headset stand-in's simulator moves them (keys and mouse).
/// </summary>
/// <remarks>Main thread only.</remarks>
internal static class SimulatedHands
{
    /// <summary>The colour of the hands' bone spheres.</summary>
    public static readonly Color HandColor = new(0.95f, 0.8f, 0.65f, 1f);

    /// <summary>Adds the simulator (unless the scene has one), both hands and the hands manager; returns the hands' root.</summary>
    public static SceneObject Build()
    {
        if (EngineObject.FindObjectOfType<HeadsetSimulator>() is null)
        {
            new SceneObject("Headset Simulator").AddComponent<HeadsetSimulator>();
        }
        var root = new SceneObject("Hands");
        // The right hand reaches what the mouse points at, within arm's reach.
        root.AddComponent<PointerReach>();
        var left = AddHand(root.transform, HandSide.HandLeft);
        var right = AddHand(root.transform, HandSide.HandRight);

        var manager = new SceneObject("Hands Manager");
        manager.SetActive(false);
        var hands = manager.AddComponent<DemoHandsManager>();
        hands.HandsVisible = true;
        hands.HandRenderers = [left, right];
        manager.SetActive(true);
        return root;
    }

    // The hand's own renderer (it draws nothing itself) stands for the hand's visuals: hiding it hides every renderer below it.
    private static MeshRenderer AddHand(Transform parent, HandSide side)
    {
        var hand = new SceneObject(side == HandSide.HandLeft ? "LeftHand" : "RightHand");
        hand.SetActive(false);
        hand.transform.SetParent(parent, worldPositionStays: false);
        hand.AddComponent<TrackedHand>().Side = side;
        var skeleton = hand.AddComponent<HandSkeleton>();
        skeleton.SetValue("_skeletonType", side);
        var grab = hand.AddComponent<HandGrab>();
        grab.TipRadius = 0.012f;
        grab.PalmRadius = 0.035f;
        hand.AddComponent<HandVisual>();
        var renderer = hand.AddComponent<MeshRenderer>();
        hand.SetActive(true);
        return renderer;
    }
}
