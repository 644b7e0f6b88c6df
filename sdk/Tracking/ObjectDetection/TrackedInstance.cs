using System.Globalization;
using Kelvo.Engine;
using Kelvo.GRPC.ZAV;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Vorna.SDK.Tracker;

public partial class ObjectDetectionConsumer
{
    /// <summary>
    /// What was last received for one marker or item, on its scene object, and how it moves that object:
    /// jump-dependent smoothing of the received position and, optionally, a Kalman prediction ahead of it.
    /// </summary>
    /// <remarks>Main thread only.</remarks>
    public class TrackedInstance : Behaviour
    {
        /// <summary>The marker id or item id; the key in the consumer's map.</summary>
        public string Id = string.Empty;

        /// <summary>Marker or item.</summary>
        public InstanceType Type;

        /// <summary>Markers: the marker's type text.</summary>
        public string ColorName = string.Empty;

        /// <summary>Markers: the colour named by the type, or the skeleton-marker colour.</summary>
        public Color Color;

        /// <summary>Markers: the camera rays of the last reply.</summary>
        public Vector3[] Rays = [];

        /// <summary>Markers: the colours of <see cref="Rays"/>.</summary>
        public Color[] RayColors = [];

        /// <summary>Markers: the radius of the last reply.</summary>
        public float Radius;

        /// <summary>The engine's frame time at the last reply, in seconds since start.</summary>
        public float LastUpdateTime;

        /// <summary>The marker id names a skeleton joint.</summary>
        public bool IsSkeletonMarker;

        /// <summary>Markers: the matching marker-item row, or none.</summary>
        public MarkerItem? MarkerItemDescriptor;

        /// <summary>Markers: the shown copy of that row's template, or none.</summary>
        public SceneObject? MarkerItem;

        /// <summary>The world position just before the last <see cref="SetPosition"/>.</summary>
        public Vector3 PrevPosition;

        private TrackedMarker? _trackedMarker;
        private double _captureTime;
        private KalmanWrapper? _filter;

        /// <summary>The marker of the last reply; setting it first moves the old one into <see cref="PrevTrackedMarker"/>.</summary>
        public TrackedMarker? TrackedMarker
        {
            get => _trackedMarker;
            set
            {
                PrevTrackedMarker = _trackedMarker;
                _trackedMarker = value;
            }
        }

        /// <summary>The marker of the reply before; none until the second update.</summary>
        public TrackedMarker? PrevTrackedMarker { get; private set; }

        /// <summary>The capture time of the last reply; setting it first moves the old one into <see cref="PrevCaptureTime"/>.</summary>
        public double CaptureTime
        {
            get => _captureTime;
            set
            {
                PrevCaptureTime = _captureTime;
                _captureTime = value;
            }
        }

        /// <summary>The capture time of the reply before; 0 until the second update.</summary>
        public double PrevCaptureTime { get; private set; }

        /// <summary>The object's world position.</summary>
        public Vector3 Position
        {
            get => transform.position;
            set => transform.position = value;
        }

        /// <summary>The filter, made by the first <see cref="ApplyFilter"/>.</summary>
        public KalmanWrapper? Filter => _filter;

        /// <summary>
        /// Moves the object towards <paramref name="v"/> (anchor space): a jump under <paramref name="smoothPositionalThreshold"/>
        /// goes the share 1 − <paramref name="smoothPositionalFactor"/> of the way, a larger one lands at once.
        /// </summary>
        /// <returns>The target position in the scene.</returns>
        public Vector3 SetPosition(CoreVector3 v, float smoothPositionalThreshold, float smoothPositionalFactor)
        {
            ArgumentNullException.ThrowIfNull(v);
            PrevPosition = transform.position;
            var target = AnchorSpace.ToScene(v.ToVorna());
            var p = transform.localPosition;
            var jump = (target - p).magnitude;
            transform.localPosition = jump < smoothPositionalThreshold
                ? p + (Mathf.Clamp01(1f - smoothPositionalFactor) * (target - p))
                : target;
            return target;
        }

        /// <summary>
        /// Turns the object towards <paramref name="target"/> (scene space): a change under
        /// <paramref name="angleThreshold"/> degrees is interpolated at 1 − <paramref name="factor"/>, a larger one applied at once.
        /// </summary>
        public void SetRotation(Quaternion target, float angleThreshold, float factor)
        {
            var current = transform.localRotation;
            var d = (current.x * target.x) + (current.y * target.y) + (current.z * target.z) + (current.w * target.w);
            var angle = d > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(MathF.Abs(d), 1f)) * 57.29578f;
            transform.localRotation = angle < angleThreshold
                ? Quaternion.Lerp(current, target, Mathf.Clamp01(1f - factor))
                : target;
        }

        /// <summary>
        /// Filters the position just set: makes the filter on first use, then from the second capture on
        /// predicts over the capture interval, measures the position and places the object
        /// <paramref name="futureDeltaTime"/> seconds ahead.
        /// </summary>
        public void ApplyFilter(double processNoise, double measurementNoise, bool useDiscreteWhiteNoise, bool useAcceleration, double futureDeltaTime)
        {
            if (_filter is null)
            {
                _filter = new KalmanWrapper(transform.position, 1.0 / 120.0, processNoise, measurementNoise, useDiscreteWhiteNoise, useAcceleration);
            }
            else
            {
                _filter.ProcessNoise = processNoise;
                _filter.MeasurementNoise = measurementNoise;
                _filter.UseDiscreteWhiteNoise = useDiscreteWhiteNoise;
            }

            if (PrevCaptureTime == 0)
            {
                return;
            }

            // A non-finite capture time from the peer would poison the filter's state for good.
            var interval = CaptureTime - PrevCaptureTime;
            if (!double.IsFinite(interval))
            {
                return;
            }

            _filter.Predict(interval);
            _filter.Update(transform.position);
            transform.position = _filter.GetFutureStatePosition(futureDeltaTime);
        }

        /// <summary>"Kind:id@position".</summary>
        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "{0}:{1}@{2}", Type, Id, IsAlive(this) ? transform.position : Vector3.zero);
    }
}
