namespace Kelvo.Engine;

/// <summary>Builds, in code, the humanoid character that stands in for an imported rigged model.</summary>
/// <remarks>
/// About 1.72 m tall, facing +z, in a T-pose with elbows and knees bent 5 degrees so a solver can tell
/// which way they fold. The root object carries an <see cref="Animator"/> with a humanoid
/// <see cref="Avatar"/> and a <see cref="SkinnedMeshRenderer"/> whose root bone is the hips; every
/// humanoid bone listed in <see cref="Bones"/> exists as an object named after it, and each finger's
/// distal bone, the head and each toe has an end bone ("..._End") below it. The rig holds bones only, so
/// "first child of a bone" always means the next bone. Main thread only.
/// </remarks>
public static class HumanoidCharacter
{
    /// <summary>The name the character is registered under by <see cref="RegisterTemplate"/> by default.</summary>
    public const string DefaultName = "Humanoid";

    /// <summary>Bends of the elbows and knees in the rest pose, in degrees.</summary>
    public const float RestBendDegrees = 5f;

    private static readonly Color SkinColor = new(0.87f, 0.72f, 0.6f, 1f);

    /// <summary>Every humanoid bone the character has (all but the eyes and the jaw).</summary>
    public static IReadOnlyList<HumanBodyBones> Bones { get; } = Enum.GetValues<HumanBodyBones>()
        .Where(b => b is not (HumanBodyBones.LastBone or HumanBodyBones.LeftEye or HumanBodyBones.RightEye or HumanBodyBones.Jaw))
        .ToArray();

    /// <summary>Builds a new character as a root object of the active scene, at the origin.</summary>
    /// <exception cref="ArgumentException">An empty name.</exception>
    public static SceneObject Build(string name = DefaultName)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var builder = new RigBuilder(name);
        builder.BuildBody();
        return builder.Finish();
    }

    /// <summary>Registers a freshly built character as the template <paramref name="name"/>, unless one is registered already.</summary>
    /// <returns>The registered template.</returns>
    /// <exception cref="ArgumentException">An empty name.</exception>
    public static SceneObject RegisterTemplate(string name = DefaultName)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Templates.TryGet(name, out var existing))
        {
            return existing;
        }

        var template = Build(name);
        Templates.Register(name, template);
        return template;
    }

    private sealed class RigBuilder
    {
        private readonly SceneObject _root;
        private readonly List<(Transform Bone, float Radius)> _bones = new();
        private readonly Dictionary<HumanBodyBones, string> _names = new();

        public RigBuilder(string name) => _root = new SceneObject(name);

        public void BuildBody()
        {
            var hips = Bone(HumanBodyBones.Hips, _root.transform, new Vector3(0f, 0.95f, 0f), 0.12f);
            var spine = Bone(HumanBodyBones.Spine, hips, new Vector3(0f, 0.1f, 0f), 0.12f);
            var chest = Bone(HumanBodyBones.Chest, spine, new Vector3(0f, 0.12f, 0f), 0.13f);
            var upperChest = Bone(HumanBodyBones.UpperChest, chest, new Vector3(0f, 0.12f, 0f), 0.13f);
            var neck = Bone(HumanBodyBones.Neck, upperChest, new Vector3(0f, 0.14f, 0f), 0.05f);
            var head = Bone(HumanBodyBones.Head, neck, new Vector3(0f, 0.09f, 0f), 0.1f);
            End("HeadTop_End", head, new Vector3(0f, 0.2f, 0f), 0f);

            Arm(upperChest, left: true);
            Arm(upperChest, left: false);
            Leg(hips, left: true);
            Leg(hips, left: false);
        }

        public SceneObject Finish()
        {
            var animator = _root.AddComponent<Animator>();
            animator.avatar = Avatar.CreateHuman(_names);

            var renderer = _root.AddComponent<SkinnedMeshRenderer>();
            var rootToWorld = _root.transform.localToWorldMatrix;
            renderer.bones = _bones.Select(b => (Transform?)b.Bone).ToArray();
            for (var i = 0; i < _bones.Count; i++)
            {
                renderer.SetBoneRadius(i, _bones[i].Radius);
            }

            renderer.rootBone = _bones[0].Bone;
            renderer.sharedMesh = new Mesh
            {
                name = _root.name + " Body",
                bindposes = _bones.Select(b => b.Bone.worldToLocalMatrix * rootToWorld).ToArray(),
            };
            renderer.sharedMaterial = new Material { name = _root.name + " Skin", color = SkinColor };
            return _root;
        }

        private void Arm(Transform upperChest, bool left)
        {
            var s = left ? -1f : 1f;
            var shoulder = Bone(left ? HumanBodyBones.LeftShoulder : HumanBodyBones.RightShoulder, upperChest, new Vector3(s * 0.03f, 0.09f, 0f), 0.05f);
            var upperArm = Bone(left ? HumanBodyBones.LeftUpperArm : HumanBodyBones.RightUpperArm, shoulder, new Vector3(s * 0.14f, 0f, 0f), 0.045f);
            var lowerArm = Bone(left ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm, upperArm, new Vector3(s * 0.28f, 0f, 0f), 0.038f);

            // About the vertical axis, so the forearm (and the hand with it) swings slightly forward (+z) on both sides.
            lowerArm.localRotation = Quaternion.Euler(0f, -s * RestBendDegrees, 0f);
            var hand = Bone(left ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand, lowerArm, new Vector3(s * 0.25f, 0f, 0f), 0.03f);

            var side = left ? "Left" : "Right";
            Finger(hand, side, "Thumb", new Vector3(s * 0.025f, -0.01f, 0.03f), [0.035f, 0.03f, 0.025f], 0.011f);
            Finger(hand, side, "Index", new Vector3(s * 0.09f, 0f, 0.03f), [0.04f, 0.025f, 0.02f], 0.01f);
            Finger(hand, side, "Middle", new Vector3(s * 0.095f, 0f, 0.01f), [0.045f, 0.028f, 0.022f], 0.01f);
            Finger(hand, side, "Ring", new Vector3(s * 0.09f, 0f, -0.01f), [0.04f, 0.026f, 0.02f], 0.0095f);
            Finger(hand, side, "Little", new Vector3(s * 0.08f, 0f, -0.03f), [0.032f, 0.02f, 0.018f], 0.009f);
        }

        private void Finger(Transform hand, string side, string finger, Vector3 basePosition, float[] lengths, float radius)
        {
            var s = side == "Left" ? -1f : 1f;
            var proximal = Bone(Enum.Parse<HumanBodyBones>(side + finger + "Proximal"), hand, basePosition, radius);
            var intermediate = Bone(Enum.Parse<HumanBodyBones>(side + finger + "Intermediate"), proximal, new Vector3(s * lengths[0], 0f, 0f), radius * 0.95f);
            var distal = Bone(Enum.Parse<HumanBodyBones>(side + finger + "Distal"), intermediate, new Vector3(s * lengths[1], 0f, 0f), radius * 0.9f);
            End(side + finger + "_End", distal, new Vector3(s * lengths[2], 0f, 0f), radius * 0.85f);
        }

        private void Leg(Transform hips, bool left)
        {
            var s = left ? -1f : 1f;
            var upperLeg = Bone(left ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg, hips, new Vector3(s * 0.09f, -0.05f, 0f), 0.07f);
            var lowerLeg = Bone(left ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg, upperLeg, new Vector3(0f, -0.42f, 0f), 0.05f);

            // About the side axis: the shin swings back, as a knee folds.
            lowerLeg.localRotation = Quaternion.Euler(RestBendDegrees, 0f, 0f);
            var foot = Bone(left ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot, lowerLeg, new Vector3(0f, -0.42f, 0f), 0.04f);

            // Undo the knee's tilt so the sole stays level.
            foot.localRotation = Quaternion.Euler(-RestBendDegrees, 0f, 0f);
            var toes = Bone(left ? HumanBodyBones.LeftToes : HumanBodyBones.RightToes, foot, new Vector3(0f, -0.06f, 0.13f), 0.035f);
            End((left ? "Left" : "Right") + "Toes_End", toes, new Vector3(0f, 0f, 0.05f), 0f);
        }

        private Transform Bone(HumanBodyBones bone, Transform parent, Vector3 localPosition, float radius)
        {
            var name = bone.ToString();
            _names[bone] = name;
            return End(name, parent, localPosition, radius);
        }

        private Transform End(string name, Transform parent, Vector3 localPosition, float radius)
        {
            var t = new SceneObject(name).transform;
            t.SetParent(parent, worldPositionStays: false);
            t.localPosition = localPosition;
            _bones.Add((t, radius));
            return t;
        }
    }
}
