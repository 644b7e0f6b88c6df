using Kelvo.Common.Extensions;
using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Touch.Components;
using Kelvo.UI.Textual;
using Kelvo.Vemtro.Components;
using Kelvo.Vemtro.Data;
using Kelvo.Vemtro.Effects;
using Kelvo.Vemtro.Managers;
using Kelvo.Vemtro.Panels;
using Kelvo.Vemtro.Scenes;
using Kelvo.Vemtro.Testing;
using Kelvo.Vemtro.UI;
using Kelvo.Vemtro.Utilities;
using Kelvo.Vorna.SDK;
using Torch;
using PrimitiveType = Kelvo.Engine.PrimitiveType;

namespace Kelvo.Vemtro;

/// <summary>
/// The headset scene's information boards, toggles, mirror, torch, pose comparison, hand pointer and stand helpers,
/// placed under one root.
/// </summary>
/// <remarks>
/// Reuses what the scene already holds (the headset simulator, the hands, the event system, the skeleton consumer)
/// and adds only what is missing. Positions are local to the root: x to the right, y up, the boards facing the
/// root's -z, where the viewer stands. Main thread only.
/// </remarks>
internal static class HeadsetDemoExtras
{
    /// <summary>Metres per canvas pixel of the information board.</summary>
    public const float BoardScale = 0.00273f;

    /// <summary>Metres per canvas pixel of the toggle board, which has less to say in larger letters.</summary>
    public const float ToggleBoardScale = 0.003f;

    private const int FontSize = 26;

    // Metres from the main camera to the root, along the floor.
    private const float RootDistance = 3f;

    private static readonly Color BoardColor = new(0.08f, 0.1f, 0.16f, 0.92f);
    private static readonly Color CellColor = new(0.14f, 0.17f, 0.26f, 1f);
    private static readonly Color ButtonOff = new(0.25f, 0.3f, 0.45f, 1f);
    private static readonly Color ButtonOn = new(0.2f, 0.65f, 0.35f, 1f);

    /// <summary>Builds everything under <paramref name="root"/>; without one, under a new root 3 m in front of the main camera, facing it.</summary>
    /// <returns>The root.</returns>
    public static Transform Build(Transform? root = null)
    {
        root ??= PlaceRoot();
        var hands = Hands();
        // From the start pose the information board fills the upper left between the status display and the title,
        // the toggle board the upper right; both lie above the stands' sign.
        InformationBoard(root, new Vector3(-0.97f, 2.04f, 1.82f));
        ToggleBoard(root, new Vector3(2.40f, 2.04f, 1.13f));
        Mirror(root, new Vector3(-1.6f, 0.8f, 1.3f));
        // Right of the stands, its flame clear of the boards and the stands' sign.
        TorchWithFire(root, new Vector3(0.75f, 0f, 0f));
        PoseComparison(root, new Vector3(2.4f, 0f, 1.6f));
        WorldAnchoring(root);
        PinchPointer(root, hands);
        // Along the shelf's front edge, below the stands: well below eye height, so that from anywhere a person stands,
        // crouched (0.3 m down) or at the shelf, it never lies across the boards behind the shelf or the title.
        StandHelpers(root, root.InverseTransformPoint(CharacterStands.SignPosition));
        ProximityCube(root, new Vector3(0.7f, 0.9f, -0.6f));
        Effects(root);
        return root;
    }

    // On the floor 3 m ahead of the main camera, facing it.
    private static Transform PlaceRoot()
    {
        var root = new SceneObject("Demo Extras").transform;
        if (Camera.main is { } camera)
        {
            var forward = camera.transform.forward;
            var flat = new Vector3(forward.x, 0f, forward.z);
            flat = flat.sqrMagnitude > 1e-6f ? flat.normalized : Vector3.forward;
            var p = camera.transform.position + flat * RootDistance;
            root.position = new Vector3(p.x, 0f, p.z);
            root.rotation = Quaternion.LookRotation(flat);
        }
        return root;
    }

    // Turns a board to face the main camera, so a viewer above it reads it square on.
    private static void FaceViewer(Transform board)
    {
        if (Camera.main is { } camera)
        {
            var away = board.position - camera.transform.position;
            if (away.sqrMagnitude > 1e-6f)
            {
                board.rotation = Quaternion.LookRotation(away.normalized);
            }
        }
    }

    // The scene's hands, or new ones driven by the headset stand-in, each with a grab gesture and a small hand canvas.
    private static HandsManager Hands()
    {
        if (EngineObject.FindObjectOfType<HeadsetSimulator>(includeInactive: true) is null)
        {
            new SceneObject("Headset Simulator", typeof(HeadsetSimulator));
        }
        if (EngineObject.FindObjectOfType<EventSystem>(includeInactive: true) is null)
        {
            new SceneObject("EventSystem", typeof(EventSystem));
        }
        var manager = EngineObject.FindObjectOfType<HandsManager>(includeInactive: true)
            ?? new SceneObject("Hands Manager").AddComponent<HandsManager>();
        manager.LeftHand ??= FindOrMakeHand(HandSide.HandLeft);
        manager.RightHand ??= FindOrMakeHand(HandSide.HandRight);
        return manager;
    }

    // A hand the scene already has gets its hand canvas if it has none.
    private static TrackedHand FindOrMakeHand(HandSide side)
    {
        if (FindHand(side) is not { } hand)
        {
            return MakeHand(side);
        }
        if (hand.GetComponentInChildren<HandUI>(includeInactive: true) is null)
        {
            HandCanvas(hand.transform, side);
        }
        return hand;
    }

    private static TrackedHand? FindHand(HandSide side) =>
        EngineObject.FindObjectsOfType<TrackedHand>(includeInactive: true).FirstOrDefault(h => h.Side == side);

    private static TrackedHand MakeHand(HandSide side)
    {
        var hand = new SceneObject(side == HandSide.HandLeft ? "LeftHand" : "RightHand");
        var skeleton = hand.AddComponent<HandSkeleton>();
        skeleton.SetValue("_skeletonType", side);
        skeleton.SetValue("_updateRootPose", true);
        var tracked = hand.AddComponent<TrackedHand>();
        tracked.Side = side;
        var grab = hand.AddComponent<HandGrab>();
        grab.PalmRadius = 0.03f;
        grab.TipRadius = 0.01f;
        grab.PalmOffset = new Vector3(0f, -0.01f, 0f);
        var palm = Primitive(PrimitiveType.Sphere, "Palm", hand.transform, new Vector3(0f, 0f, 0.05f), new Vector3(0.06f, 0.03f, 0.08f), new Color(0.95f, 0.8f, 0.7f, 1f));
        palm.tag = HandProximityEvent.HandProximityTag;
        palm.AddComponent<SphereCollider>().radius = 0.5f;
        HandCanvas(hand.transform, side);
        return tracked;
    }

    // A small label above the wrist, shown only while the hand is tracked.
    private static void HandCanvas(Transform hand, HandSide side)
    {
        var holder = new SceneObject("HandUI");
        holder.transform.SetParent(hand, worldPositionStays: false);
        var canvas = WorldCanvas(holder.transform, "HandUICanvas", new Vector3(0f, 0.06f, 0.05f), new Vector2(120f, 36f), 0.001f);
        Panel(canvas, "Back", Vector2.zero, new Vector2(120f, 36f), BoardColor);
        Label(canvas, "Label", Vector2.zero, new Vector2(120f, 36f)).text = side == HandSide.HandLeft ? "Left hand" : "Right hand";
        holder.AddComponent<HandUI>();
    }

    private static void InformationBoard(Transform root, Vector3 position)
    {
        var board = WorldCanvas(root, "Information Board", position, new Vector2(1000f, 760f), BoardScale);
        FaceViewer(board);
        Backdrop(board);
        // The device and runtime lines run long (identifiers, system descriptions): each has the board's width.
        Display<SystemInformationDisplay>(board, "System Information", nameof(SystemInformationDisplay.SystemInformationText), new Vector2(0f, 285f), new Vector2(980f, 170f));
        RuntimeDisplay(board, new Vector2(0f, 125f), new Vector2(980f, 130f));
        Display<BoundaryInformationDisplay>(board, "Boundary Information", nameof(BoundaryInformationDisplay.SystemInformationText), new Vector2(-250f, -160f), new Vector2(490f, 420f));
        Display<AnchorPositionDisplay>(board, "Anchor Position", nameof(AnchorPositionDisplay.Output), new Vector2(250f, 20f), new Vector2(490f, 60f));
        Display<ClientInformationDisplay>(board, "Client Information", nameof(ClientInformationDisplay.ClientInformationText), new Vector2(250f, -45f), new Vector2(490f, 60f));
        var skeleton = Display<SkeletonInformationDisplay>(board, "Skeleton Information", nameof(SkeletonInformationDisplay.SkeletonInformationText), new Vector2(250f, -130f), new Vector2(490f, 90f));
        skeleton.SkeletonInformationText!.text = "Avatar:";
        // The toolkit's writer takes the text of its own object, so the name display sits on a text of its own.
        Label(skeleton.transform, "Skeleton Target Name", new Vector2(40f, -10f), new Vector2(380f, 40f)).sceneObject.AddComponent<OutputSkeletonTargetName>();
        var grabCell = Panel(board, "Grab Test", new Vector2(250f, -280f), new Vector2(490f, 180f), CellColor);
        var grabText = Label(grabCell.transform, "Grab Text", Vector2.zero, new Vector2(474f, 164f)).sceneObject.AddComponent<TextOutputComponent>();
        grabCell.sceneObject.AddComponent<GrabTest>().GrabDisplay = grabText;
    }

    private static void RuntimeDisplay(Transform board, Vector2 at, Vector2 size)
    {
        var cell = Panel(board, "Runtime Information", at, size, CellColor);
        var text = Label(cell.transform, "Text", Vector2.zero, size - new Vector2(16f, 16f));
        text.sceneObject.AddComponent<RuntimeInformationDisplay>();
    }

    private static T Display<T>(Transform board, string name, string textName, Vector2 at, Vector2 size)
        where T : Behaviour
    {
        var cell = Panel(board, name, at, size, CellColor);
        Label(cell.transform, textName, Vector2.zero, size - new Vector2(16f, 16f));
        return cell.sceneObject.AddComponent<T>();
    }

    private static void ToggleBoard(Transform root, Vector3 position)
    {
        var board = WorldCanvas(root, "Toggle Board", position, new Vector2(560f, 420f), ToggleBoardScale);
        FaceViewer(board);
        Backdrop(board);

        var calibration = new SceneObject("Device Calibration Manager").AddComponent<DemoDeviceCalibrationManager>();
        calibration.TogglePanel = Toggle(board, "Calibration Toggle", new Vector2(0f, 130f), "Start device calibration", "Stop device calibration");
        calibration.ProgressBar = Progress(board, new Vector2(0f, 40f));
        calibration.TogglePanel.sceneObject.AddComponent<Interactable>();
        calibration.TogglePanel.sceneObject.AddComponent<SelectionButton>().Source = calibration.TogglePanel.GetComponent<Interactable>();

        var guardians = new SceneObject("Guardian Manager").AddComponent<DemoGuardianManager>();
        guardians.TogglePanel = Toggle(board, "Guardian Toggle", new Vector2(0f, -60f), "Show guardians", "Hide guardians");

        Label(board, "Hint", new Vector2(0f, -165f), new Vector2(540f, 60f)).text =
            "H hands, P pinch (aim with the mouse), G guardian";
    }

    // A button that shows one label while inactive and the other while active; its click is the panel's clicker.
    private static ActivationButtonPanel Toggle(Transform board, string name, Vector2 at, string inactiveText, string activeText)
    {
        var button = Panel(board, name, at, new Vector2(500f, 70f), ButtonOff);
        var inactive = Panel(button.transform, "Inactive", Vector2.zero, new Vector2(500f, 70f), ButtonOff);
        inactive.raycastTarget = false;
        Label(inactive.transform, "Label", Vector2.zero, new Vector2(480f, 60f)).text = inactiveText;
        var active = Panel(button.transform, "Active", Vector2.zero, new Vector2(500f, 70f), ButtonOn);
        active.raycastTarget = false;
        Label(active.transform, "Label", Vector2.zero, new Vector2(480f, 60f)).text = activeText;
        button.sceneObject.AddComponent<CapturePointerClick>();
        var panel = button.sceneObject.AddComponent<ActivationButtonPanel>();
        panel.ActiveTarget = active.sceneObject;
        panel.InactiveTarget = inactive.sceneObject;
        return panel.SetActivationState(false);
    }

    private static ProgressBar Progress(Transform board, Vector2 at)
    {
        var back = Panel(board, "Progress Bar", at, new Vector2(500f, 40f), CellColor);
        back.raycastTarget = false;
        var fill = Panel(back.transform, "Fill", new Vector2(-250f, 0f), new Vector2(500f, 40f), ButtonOn);
        fill.rectTransform.pivot = new Vector2(0f, 0.5f);
        fill.raycastTarget = false;
        var text = Label(back.transform, "Text", Vector2.zero, new Vector2(480f, 36f));
        var bar = back.sceneObject.AddComponent<ProgressBar>();
        bar.ProgressBarRect = fill.rectTransform;
        bar.ProgressText = text;
        bar.SetProgress(0f, DemoDeviceCalibrationManager.ProgressLabel);
        return bar;
    }

    private static void Mirror(Transform root, Vector3 position)
    {
        var frame = Primitive(PrimitiveType.Cube, "Mirror Frame", root, position + new Vector3(0f, 0f, 0.03f), new Vector3(1.1f, 1.5f, 0.04f), new Color(0.35f, 0.25f, 0.15f, 1f));
        var glass = Primitive(PrimitiveType.Quad, "Mirror", root, position, new Vector3(1f, 1.4f, 1f), new Color(0.75f, 0.8f, 0.85f, 1f));
        // The reflection leaves out the mirror's own layer, so the glass is not seen from behind, nor its frame.
        glass.layer = 1;
        frame.layer = 1;
        var mirror = glass.AddComponent<MirrorReflection>();
        // Held inactive until it has its mirror, so that it wakes with it.
        var holder = new SceneObject("Mirror Manager");
        holder.SetActive(false);
        holder.AddComponent<DemoMirrorManager>().Mirror = mirror;
        holder.SetActive(true);
    }

    private static void TorchWithFire(Transform root, Vector3 position)
    {
        var torch = new SceneObject("Torch");
        torch.transform.SetParent(root, worldPositionStays: false);
        torch.transform.localPosition = position;
        Primitive(PrimitiveType.Cylinder, "Handle", torch.transform, new Vector3(0f, 0.6f, 0f), new Vector3(0.06f, 0.6f, 0.06f), new Color(0.3f, 0.2f, 0.1f, 1f));
        // A small glowing ember at the handle's top; the flame itself is the particles above it.
        var flameBall = Primitive(PrimitiveType.Sphere, "Flame", torch.transform, new Vector3(0f, 1.22f, 0f), new Vector3(0.07f, 0.06f, 0.07f), Color.white);
        var fire = torch.AddComponent<TorchFire>();
        fire._flame01 = Emitter(torch.transform, "Flame01", new Color(1f, 0.42f, 0.08f, 0.9f), size: 0.12f, endScale: 0.3f, lifetime: 0.5f, speed: 0.35f, spread: 12f, rate: 40f, max: 40);
        fire._flame02 = Emitter(torch.transform, "Flame02", Color.white, size: 0.09f, endScale: 0.3f, lifetime: 0.4f, speed: 0.45f, spread: 8f, rate: 35f, max: 30);
        fire._flame02.sceneObject.AddComponent<ParticleSystemRenderer>();
        fire._glow = Emitter(torch.transform, "Glow", new Color(1f, 0.55f, 0.15f, 0.22f), size: 0.35f, endScale: 1f, lifetime: 0.6f, speed: 0.02f, spread: 0f, rate: 8f, max: 8);
        // The smoke's rates come from the torch's amounts.
        fire._smokeDark = Emitter(torch.transform, "SmokeDark", new Color(0.12f, 0.11f, 0.1f, 0.5f), size: 0.08f, endScale: 3.5f, lifetime: 2.2f, speed: 0.4f, spread: 10f, rate: 0f, max: 20);
        fire._smokeLight = Emitter(torch.transform, "SmokeLight", new Color(0.55f, 0.55f, 0.55f, 0.35f), size: 0.1f, endScale: 3f, lifetime: 2.5f, speed: 0.35f, spread: 10f, rate: 0f, max: 20);
        // The sparks' caps come from the torch's amounts.
        fire._sparksRising = Emitter(torch.transform, "SparksRising", new Color(1f, 0.85f, 0.3f, 1f), size: 0.014f, endScale: 0.5f, lifetime: 1f, speed: 0.9f, spread: 25f, rate: 10f, max: 10);
        fire._sparksRising.gravityModifier = -0.05f;
        fire._sparksFalling = Emitter(torch.transform, "SparksFalling", new Color(1f, 0.6f, 0.2f, 1f), size: 0.012f, endScale: 0.5f, lifetime: 1.2f, speed: 0.6f, spread: 60f, rate: 15f, max: 20);
        fire._sparksFalling.gravityModifier = 0.6f;
        var light = new SceneObject("Flicker Light").AddComponent<Light>();
        light.transform.SetParent(torch.transform, worldPositionStays: false);
        light.transform.localPosition = new Vector3(0f, 1.3f, 0f);
        fire._flickerLight = light;
        fire._flameColor = new Color(1f, 0.6f, 0.2f, 1f);
        fire._flickerLightCol = new Color(1f, 0.55f, 0.15f, 1f);
        fire._flickerIntensity = 60f;
        var glow = flameBall.AddComponent<LightGlow>();
        glow.Source = light;
        glow.Target = flameBall.GetComponent<MeshRenderer>();
    }

    // An emitter at the top of the torch's handle, its particles rising along the torch's up axis; they end endScale times their start size.
    private static ParticleSystem Emitter(Transform parent, string name, Color color, float size, float endScale, float lifetime, float speed, float spread, float rate, int max)
    {
        var system = new SceneObject(name).AddComponent<ParticleSystem>();
        system.transform.SetParent(parent, worldPositionStays: false);
        system.transform.localPosition = new Vector3(0f, 1.24f, 0f);
        system.startColor = color;
        system.startSize = size;
        system.endSizeMultiplier = endScale;
        system.startLifetime = lifetime;
        system.startSpeed = speed;
        system.spreadAngle = spread;
        system.rateOverTime = rate;
        system.maxParticles = max;
        return system;
    }

    // Two copies of the humanoid: the reference, and one with an arm raised that is scored against it.
    private static void PoseComparison(Transform root, Vector3 position)
    {
        HumanoidCharacter.RegisterTemplate();
        var source = Templates.Instantiate(HumanoidCharacter.DefaultName)!;
        source.name = "Pose Source";
        source.transform.SetParent(root, worldPositionStays: false);
        source.transform.localPosition = position + new Vector3(-0.5f, 0f, 0f);
        source.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
        var target = Templates.Instantiate(HumanoidCharacter.DefaultName)!;
        target.name = "Pose Target";
        target.transform.SetParent(root, worldPositionStays: false);
        target.transform.localPosition = position + new Vector3(0.5f, 0f, 0f);
        target.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
        var targetRig = target.GetComponentInChildren<Animator>()!;
        if (targetRig.GetBoneTransform(HumanBodyBones.RightUpperArm) is { } arm)
        {
            arm.localRotation = Quaternion.Euler(0f, 0f, 70f) * arm.localRotation;
        }
        var compare = new SceneObject("Pose Compare").AddComponent<HumanoidPoseCompare>();
        compare.transform.SetParent(root, worldPositionStays: false);
        compare.Source = source.GetComponentInChildren<Animator>();
        compare.Target = targetRig;
        // Its four lines a frame would fill the log console; the demo's key turns it on.
        compare.enabled = false;
    }

    private static void WorldAnchoring(Transform root)
    {
        var holder = new SceneObject("Anchoring Manager");
        holder.transform.SetParent(root, worldPositionStays: false);
        var worldRoot = new SceneObject("WorldRoot");
        worldRoot.transform.SetParent(holder.transform, worldPositionStays: false);
        // Where the world anchor is: a small marker in the shared anchor space.
        Primitive(PrimitiveType.Sphere, "Anchor Marker", worldRoot.transform, new Vector3(0f, 0.05f, 0f), Vector3.one * 0.1f, new Color(1f, 0.85f, 0.1f, 1f));
        holder.AddComponent<DemoAnchoringManager>();
    }

    private static void PinchPointer(Transform root, HandsManager hands)
    {
        var holder = new SceneObject("Pinch Pointer");
        holder.transform.SetParent(root, worldPositionStays: false);
        new SceneObject("Panel Raycaster", typeof(HandRaycaster)).transform.SetParent(holder.transform, worldPositionStays: false);
        var pointerTemplate = new SceneObject("Laser Pointer", typeof(LaserPointer));
        pointerTemplate.SetActive(false);
        var moduleTemplate = new SceneObject("Hand Input Module", typeof(HandInputModule));
        moduleTemplate.SetActive(false);
        var manager = holder.AddComponent<PinchPointerManager>();
        manager.LeftHand = hands.LeftHand;
        manager.RightHand = hands.RightHand;
        manager.Pointer = pointerTemplate;
        manager.InputModule = moduleTemplate;
        manager.PointerBehaviour = LaserBeamBehavior.OnWhenHitTarget;
    }

    // The stands' visual helpers: the consumer's skeleton drawing follows its character, and a floating sign turns to the viewer.
    private static void StandHelpers(Transform root, Vector3 position)
    {
        if (SkeletonConsumer.Live is { } consumer && consumer.GetComponent<UpdateSkeletonGizmoState>() is null)
        {
            consumer.sceneObject.AddComponent<UpdateSkeletonGizmoState>();
        }
        var sign = new SceneObject("Stands Sign");
        sign.transform.SetParent(root, worldPositionStays: false);
        sign.transform.localPosition = position;
        var text = sign.AddComponent<TextMesh>();
        text.text = "Pick your avatar";
        text.anchor = TextAnchor.MiddleCenter;
        text.characterSize = 0.05f;
        text.fontSize = 10;
        text.color = Color.white;
        var hover = sign.AddComponent<Hover>();
        hover.AnimationTime = 1.5f;
        hover.Offset = new Vector3(0f, 0.04f, 0f);
        hover.Ease = Ease.InOutQuad;
        sign.AddComponent<LookAtPlayer>();
    }

    private static void ProximityCube(Transform root, Vector3 position)
    {
        var cube = Primitive(PrimitiveType.Cube, "Interactive Cube", root, position, Vector3.one * 0.2f, Color.white);
        (cube.GetComponent<BoxCollider>() ?? cube.AddComponent<BoxCollider>()).isTrigger = true;
        cube.AddComponent<HandProximityEvent>().TargetHand = HandTargetType.Both;
        cube.AddComponent<HandGrabbable>();
        cube.AddComponent<InteractiveCubeTest>();
    }

    private static void Effects(Transform root)
    {
        var effects = new SceneObject("Headset Effects", typeof(OculusFrameRateController), typeof(ShowGuardians), typeof(TimedStart));
        effects.transform.SetParent(root, worldPositionStays: false);
        if (Camera.main is { } camera && camera.GetComponent<OnRenderEvent>() is null)
        {
            camera.sceneObject.AddComponent<OnRenderEvent>();
        }
    }

    private static Transform WorldCanvas(Transform parent, string name, Vector3 position, Vector2 size, float scale)
    {
        var canvasObject = new SceneObject(name, typeof(RectTransform));
        // NOTE: a new canvas wakes as a screen overlay and takes the screen's pose and size; place it once it is world-space.
        canvasObject.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        canvasObject.transform.SetParent(parent, worldPositionStays: false);
        canvasObject.transform.localPosition = position;
        canvasObject.transform.localRotation = Quaternion.identity;
        canvasObject.transform.localScale = Vector3.one * scale;
        canvasObject.GetComponent<RectTransform>()!.sizeDelta = size;
        return canvasObject.transform;
    }

    // The board's own face; its panels stand a little in front of it.
    private static void Backdrop(Transform board)
    {
        var face = board.sceneObject.AddComponent<Image>();
        face.color = BoardColor;
        face.raycastTarget = false;
    }

    private static Image Panel(Transform parent, string name, Vector2 at, Vector2 size, Color color)
    {
        var element = Element(parent, name, at, size);
        var image = element.AddComponent<Image>();
        image.color = color;
        return image;
    }

    private static Text Label(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var text = Element(parent, name, at, size).AddComponent<Text>();
        text.fontSize = FontSize;
        text.alignment = TextAnchor.UpperLeft;
        text.color = Color.white;
        text.raycastTarget = false;
        return TextFit.Fit(text);
    }

    private static SceneObject Element(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var element = new SceneObject(name, typeof(RectTransform));
        element.transform.SetParent(parent, worldPositionStays: false);
        element.GetComponent<RectTransform>()!.sizeDelta = size;
        // A few canvas units (millimetres) towards the viewer, so a panel never shares its parent's plane (no depth fighting).
        element.transform.localPosition = new Vector3(at.x, at.y, -4f);
        return element;
    }

    private static SceneObject Primitive(PrimitiveType type, string name, Transform parent, Vector3 position, Vector3 scale, Color color)
    {
        var primitive = SceneObject.CreatePrimitive(type);
        primitive.name = name;
        primitive.transform.SetParent(parent, worldPositionStays: false);
        primitive.transform.localPosition = position;
        primitive.transform.localScale = scale;
        primitive.GetComponent<MeshRenderer>()!.material = new Material { name = name, color = color };
        return primitive;
    }
}
