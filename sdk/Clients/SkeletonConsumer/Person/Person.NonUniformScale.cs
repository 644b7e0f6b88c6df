using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class Person
{
    /// <summary>The per-segment scale state of one person: the hips and each upper arm, forearm, thigh and shin.</summary>
    /// <remarks>Main thread only.</remarks>
    public class NonUniformScale
    {
        /// <summary>Builds the eleven samples on the bones of the person's avatar.</summary>
        /// <exception cref="ArgumentNullException">No person.</exception>
        public NonUniformScale(Person person)
        {
            ArgumentNullException.ThrowIfNull(person);
            var bones = person.BodyBones();
            Hips = new JointSamples(bones.Hips, ScaleMode.UniformScale);
            LeftShoulder = new JointSamples(bones.LeftShoulder, ScaleMode.JointLength);
            LeftElbow = new JointSamples(bones.LeftElbow, ScaleMode.JointLength);
            LeftWrist = new JointSamples(bones.LeftWrist, ScaleMode.JointLength);
            LeftHip = new JointSamples(bones.LeftHip, ScaleMode.JointLength);
            LeftKnee = new JointSamples(bones.LeftKnee, ScaleMode.JointLength);
            RightShoulder = new JointSamples(bones.RightShoulder, ScaleMode.JointLength);
            RightElbow = new JointSamples(bones.RightElbow, ScaleMode.JointLength);
            RightWrist = new JointSamples(bones.RightWrist, ScaleMode.JointLength);
            RightHip = new JointSamples(bones.RightHip, ScaleMode.JointLength);
            RightKnee = new JointSamples(bones.RightKnee, ScaleMode.JointLength);
        }

        /// <summary>How a sample's scale reaches its bone.</summary>
        public enum ScaleMode
        {
            /// <summary>The bone's children move out (and leaf children stretch) by the scale.</summary>
            JointLength = 0,

            /// <summary>The bone's own local scale is multiplied.</summary>
            UniformScale = 1,
        }

        /// <summary>A local axis.</summary>
        public enum Axis
        {
            X = 0,
            Y = 1,
            Z = 2,
        }

        public JointSamples Hips { get; }

        public JointSamples LeftShoulder { get; }

        public JointSamples LeftElbow { get; }

        public JointSamples LeftWrist { get; }

        public JointSamples LeftHip { get; }

        public JointSamples LeftKnee { get; }

        public JointSamples RightShoulder { get; }

        public JointSamples RightElbow { get; }

        public JointSamples RightWrist { get; }

        public JointSamples RightHip { get; }

        public JointSamples RightKnee { get; }

        /// <summary>Gives every sample's bone back its initial local scale, in declaration order.</summary>
        public void Reset()
        {
            Hips.Reset();
            LeftShoulder.Reset();
            LeftElbow.Reset();
            LeftWrist.Reset();
            LeftHip.Reset();
            LeftKnee.Reset();
            RightShoulder.Reset();
            RightElbow.Reset();
            RightWrist.Reset();
            RightHip.Reset();
            RightKnee.Reset();
        }

        /// <summary>The scale state of one bone, recorded from its pose at construction.</summary>
        public class JointSamples
        {
            private readonly Vector3[] _childrenLocalPosition;
            private readonly Vector3[] _childrenLocalScale;

            /// <summary>Records the initial pose of <paramref name="j"/> and its direct children.</summary>
            /// <exception cref="ArgumentNullException">No bone.</exception>
            public JointSamples(Transform j, ScaleMode mode)
            {
                ArgumentNullException.ThrowIfNull(j);
                Scale = 1f;
                Joint = j;
                Mode = mode;
                InitialLocalPosition = j.localPosition;
                InitialLocalScale = j.localScale;

                var children = j.GetChildren();
                _childrenLocalPosition = children.Select(c => c.localPosition).ToArray();
                _childrenLocalScale = children.Select(c => c.localScale).ToArray();

                var direction = (children.Length > 0 ? children[0].localPosition : Vector3.up).normalized;
                var x = Mathf.Abs(direction.x);
                var y = Mathf.Abs(direction.y);
                var z = Mathf.Abs(direction.z);
                ChildDirectionAxis = x > y && x > z ? Axis.X : y > x && y > z ? Axis.Y : Axis.Z;
            }

            /// <summary>The scaled bone.</summary>
            public Transform Joint { get; }

            /// <summary>The last applied scale; starts at 1.</summary>
            public float Scale { get; private set; }

            /// <summary>Declared for callers; nothing changes it.</summary>
            public long Count { get; }

            /// <summary>The bone's local position at construction.</summary>
            public Vector3 InitialLocalPosition { get; }

            /// <summary>The bone's local scale at construction.</summary>
            public Vector3 InitialLocalScale { get; }

            /// <summary>How the scale reaches the bone.</summary>
            public ScaleMode Mode { get; }

            /// <summary>The local axis along which the bone points to its first child (y without a child).</summary>
            public Axis ChildDirectionAxis { get; }

            /// <summary>Applies one scale sample, blended with the last one by the consumer's smoothing factor once a scale was applied.</summary>
            public void ApplyScale(float scaleSample)
            {
                // Exactly 1 means nothing was applied yet: the first sample goes in unblended.
                if (Scale != 1f)
                {
                    scaleSample = Mathf.Lerp(scaleSample, Scale, PersonSettings.NonUniformBodyAutoScaleSmoothFactor);
                }

                Scale = scaleSample;
                if (Mode == ScaleMode.UniformScale)
                {
                    Joint.localScale = scaleSample * InitialLocalScale;
                    return;
                }

                if (Joint.childCount != _childrenLocalPosition.Length)
                {
                    this.LogError("Children count mismatch.", callerFilePath: LogSource);
                    return;
                }

                for (var i = 0; i < _childrenLocalPosition.Length; i++)
                {
                    var child = Joint.GetChild(i);
                    child.localPosition = Scale * _childrenLocalPosition[i];
                    if (child.childCount == 0)
                    {
                        var scale = _childrenLocalScale[i];
                        scale[(int)ChildDirectionAxis] *= Scale;
                        child.localScale = scale;
                    }
                }
            }

            /// <summary>Gives the bone back its initial local scale.</summary>
            public void Reset() => Joint.localScale = InitialLocalScale;
        }
    }
}
