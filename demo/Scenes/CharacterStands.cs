using Kelvo.Engine;
using Kelvo.Vemtro.Components;
using Kelvo.Vemtro.Data;
using Kelvo.Vemtro.Managers;
using Kelvo.Vemtro.Networking;
using Kelvo.Vorna.SDK;
using PrimitiveType = Kelvo.Engine.PrimitiveType;

namespace Kelvo.Vemtro.Scenes;

/// <summary>
/// The shelf of character stands, the same in the headset and the server scene (the networked stands of the two
/// processes are matched by their place in the scene), and the characters they show.
/// </summary>
/// <remarks>Main thread only.</remarks>
internal static class CharacterStands
{
    /// <summary>The character that is drawn as its skeleton instead of a body.</summary>
    public const string InvisibleCharacter = "Invisible (Vemtro)";

    /// <summary>A second visible character, told apart by its colour.</summary>
    public const string MannequinCharacter = "Mannequin (Vemtro)";

    /// <summary>The stands' base colour: what a person (and the display check) looks for on the shelf.</summary>
    public static readonly Color BaseColor = new(0.1f, 0.75f, 0.7f, 1f);

    /// <summary>The shelf's colour.</summary>
    public static readonly Color ShelfColor = new(0.45f, 0.3f, 0.18f, 1f);

    /// <summary>Where the middle of the shelf stands on the floor.</summary>
    public static readonly Vector3 ShelfPosition = new(-0.45f, 0f, -0.9f);

    /// <summary>Where the stands' sign floats: just before the shelf's front edge, below its top, clear of its hover.</summary>
    public static readonly Vector3 SignPosition = ShelfPosition + new Vector3(0f, ShelfHeight - 0.15f, -(ShelfDepth / 2f) - 0.04f);

    private const float ShelfHeight = 0.9f;
    private const float ShelfDepth = 0.45f;

    // Metres between the bottom of a stand's body and the bottom of its touch volume.
    private const float TouchLift = 0.02f;
    private const float StandSpacing = 0.45f;
    private static readonly Color HighlightColor = new(1f, 0.9f, 0.2f, 0.35f);
    private static readonly Color MannequinColor = new(0.45f, 0.55f, 0.8f, 1f);

    /// <summary>
    /// Gives the consumer the demo's characters after those it has (the invisible one and the mannequin, each
    /// registered as a template once), so that every stand shows one.
    /// </summary>
    public static void AddCharacters(SkeletonConsumer consumer)
    {
        var characters = (consumer.CharacterPrefabs ?? []).ToList();
        foreach (var (name, color) in new[] { (MannequinCharacter, MannequinColor), (InvisibleCharacter, new Color(0f, 0f, 0f, 0f)) })
        {
            if (characters.Any(c => c is not null && c.name == name))
            {
                continue;
            }
            var character = KelvoCharacterTemplates.RegisterDefault(name);
            foreach (var skin in character.sceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
            {
                skin.sharedMaterial = new Material { name = name + " Skin", color = color };
            }
            characters.Add(character);
        }
        consumer.CharacterPrefabs = [.. characters];
    }

    /// <summary>Adds the shelf, one stand per character of <paramref name="consumer"/> and the manager that fills them.</summary>
    /// <returns>The shelf's root.</returns>
    public static SceneObject Build(SkeletonConsumer consumer)
    {
        DemoLayers.Ensure();
        var root = new SceneObject("Character Stands");
        root.transform.position = ShelfPosition;
        var count = Math.Max(1, consumer.CharacterPrefabs?.Length ?? 0);

        var shelf = Primitive(PrimitiveType.Cube, "Shelf", root.transform, new Vector3(0f, ShelfHeight - 0.03f, 0f), ShelfColor);
        shelf.transform.localScale = new Vector3((count * StandSpacing) + 0.2f, 0.06f, ShelfDepth);
        shelf.tag = "Shelf";
        shelf.AddComponent<BoxCollider>();
        var legs = Primitive(PrimitiveType.Cube, "Shelf Leg", root.transform, new Vector3(0f, (ShelfHeight - 0.06f) / 2f, 0f), new Color(0.32f, 0.21f, 0.13f, 1f));
        legs.transform.localScale = new Vector3(0.1f, ShelfHeight - 0.06f, 0.1f);

        for (var i = 0; i < count; i++)
        {
            var x = (i - ((count - 1) / 2f)) * StandSpacing;
            AddStand(root.transform, i, new Vector3(x, ShelfHeight, 0f));
        }

        // The manager fills the stands when it wakes: after every stand exists.
        new SceneObject("Selection Manager").AddComponent<DemoSelectionManager>();
        return root;
    }

    private static void AddStand(Transform shelf, int index, Vector3 position)
    {
        // The pivot is the stand's place: a reset of the stand's local pose puts it back here.
        var pivot = new SceneObject("StandPivot_" + index);
        pivot.transform.SetParent(shelf, worldPositionStays: false);
        pivot.transform.localPosition = position;

        var stand = new SceneObject("Stand_" + index);
        stand.SetActive(false);
        stand.transform.SetParent(pivot.transform, worldPositionStays: false);
        stand.layer = LayerMask.NameToLayer(DemoLayers.Interactive);
        stand.AddComponent<NetworkObject>();
        // Carries the pose of a held stand to the others once a session is up; off until then.
        stand.AddComponent<NetworkTransform>().enabled = false;
        var body = stand.AddComponent<Rigidbody>();
        body.isKinematic = true;
        stand.AddComponent<AudioSource>();
        // The stand's first collider is its touch volume: the base and the character above it. Its bottom stands
        // TouchLift above the body's: with the two flush, a stand resting on the shelf sat on the shelf's top face and
        // the touch volume left and met the shelf again with every settling step of the physics.
        var trigger = stand.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(0.26f, 0.4f - TouchLift, 0.26f);
        trigger.center = new Vector3(0f, 0.2f + (TouchLift / 2f), 0f);
        stand.AddComponent<HandProximityEvent>().TargetHand = HandTargetType.Both;
        // The stand's body: what rests on the shelf and the floor, and what meets them (a trigger only touches).
        var solid = stand.AddComponent<BoxCollider>();
        solid.size = new Vector3(0.24f, 0.36f, 0.24f);
        solid.center = new Vector3(0f, 0.18f, 0f);

        Primitive(PrimitiveType.Cylinder, "Base", stand.transform, new Vector3(0f, 0.02f, 0f), BaseColor).transform.localScale = new Vector3(0.24f, 0.02f, 0.24f);
        var highlight = Primitive(PrimitiveType.Cylinder, "SelectionCylinder", stand.transform, new Vector3(0f, 0.18f, 0f), HighlightColor);
        highlight.transform.localScale = new Vector3(0.26f, 0.16f, 0.26f);
        highlight.AddComponent<SelectionCylinder>();
        var characterRoot = new SceneObject("CharacterRoot");
        characterRoot.transform.SetParent(stand.transform, worldPositionStays: false);
        characterRoot.transform.localPosition = new Vector3(0f, 0.04f, 0f);
        // The small copy faces the room, where the viewer stands.
        characterRoot.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
        characterRoot.transform.localScale = Vector3.one * 0.17f;

        var component = stand.AddComponent<CharacterSelectionStand>();
        component.Audio = new CharacterStandAudioPack
        {
            Touched = new AudioClip("StandTouched"),
            Selected = new AudioClip("StandSelected"),
            HitGround = new AudioClip("StandHitGround"),
        };
        stand.SetActive(true);
    }

    private static SceneObject Primitive(PrimitiveType type, string name, Transform parent, Vector3 localPosition, Color color)
    {
        var primitive = SceneObject.CreatePrimitive(type);
        primitive.name = name;
        primitive.transform.SetParent(parent, worldPositionStays: false);
        primitive.transform.localPosition = localPosition;
        primitive.GetComponent<MeshRenderer>()!.sharedMaterial = new Material { name = name, color = color };
        return primitive;
    }
}
