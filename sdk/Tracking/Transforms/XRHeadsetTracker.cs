using System.Globalization;
using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.Vorna.SDK.Clients;
using Quaternion = Kelvo.Engine.Quaternion;
using Vector3 = Kelvo.Engine.Vector3;

namespace Kelvo.Vorna.SDK.Tracker;

/// <summary>
/// Follows the XR headsets registered with the registration server: streams each one's anchor and
/// camera matrices from its own scene-object service and, every frame, shows the headset's camera
/// pose in its anchor's frame as an "XR" object of the <see cref="ObjectTransformConsumer"/>.
/// </summary>
/// <remarks>
/// Scene singleton. The tracker map, the consumer and the export run on the main thread; each
/// tracker reads its streams on a pool task and writes only its own two matrices, under its lock.
/// </remarks>
public partial class XRHeadsetTracker : Singleton<XRHeadsetTracker>
{
    /// <summary>The type text of headset objects.</summary>
    public const string HeadsetType = "XR";

    /// <summary>Append every pose to a text file per headset.</summary>
    public bool ExportToFile;

    /// <summary>Folder of the export files; none by default.</summary>
    public string? FilePath;

    private readonly Dictionary<Device, Tracker> _trackers = [];
    private DateTime _startTime;
    private EventHandler? _startedStep;
    private EventHandler? _registrationHandler;
    private ServiceContainer? _subscribedServer;

    /// <summary>The followed devices and their trackers.</summary>
    public IReadOnlyDictionary<Device, Tracker> Trackers => _trackers;

    /// <summary>Brings the trackers in line with the registered XR devices.</summary>
    /// <remarks>Main thread.</remarks>
    public void OnRegistrationChanged()
    {
        var server = ServiceManager.Server;
        if (server is not null)
        {
            SyncTrackers(server.Devices);
        }
    }

    /// <summary>Stops and forgets every tracker.</summary>
    public void Clear()
    {
        foreach (var tracker in _trackers.Values)
        {
            tracker.Stop();
        }

        _trackers.Clear();
    }

    /// <summary>Appends one line "time,x,y,z,ex,ey,ez" to the device's export file in <see cref="FilePath"/>.</summary>
    public void WriteToFile(Tracker tracker, Vector3 t, Quaternion r)
    {
        ArgumentNullException.ThrowIfNull(tracker);
        if (string.IsNullOrEmpty(FilePath))
        {
            return;
        }

        var euler = r.eulerAngles;
        var line = string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3},{4},{5},{6}\n", Time.time, t.x, t.y, t.z, euler.x, euler.y, euler.z);
        File.AppendAllText(ExportFile(tracker.Device.Descriptor.Name), line);
    }

    /// <summary>The export file of a device name: name + "_yyyy-MM_dd-HH-mm.txt" of the enable time, in <see cref="FilePath"/>.</summary>
    /// <remarks>The name comes from the peer: only its file-name part is kept, so it cannot point outside the folder.</remarks>
    internal string ExportFile(string deviceName)
    {
        var safeName = Path.GetFileName(deviceName ?? string.Empty);
        foreach (var bad in Path.GetInvalidFileNameChars())
        {
            safeName = safeName.Replace(bad, '_');
        }

        var file = safeName + string.Format(CultureInfo.InvariantCulture, "_{0}-{1:00}_{2:00}-{3:00}-{4:00}.txt",
            _startTime.Year, _startTime.Month, _startTime.Day, _startTime.Hour, _startTime.Minute);
        return Path.Combine(FilePath ?? string.Empty, file);
    }

    /// <summary>Starts a tracker for every XR device without one and cancels those of devices no longer listed.</summary>
    internal void SyncTrackers(IReadOnlyList<Device> devices)
    {
        var xr = devices.Where(d => d.IsXRDevice).ToList();
        foreach (var device in xr)
        {
            if (!_trackers.ContainsKey(device))
            {
                _trackers[device] = new Tracker(device);
            }
        }

        foreach (var device in _trackers.Keys.Where(d => !xr.Contains(d)).ToArray())
        {
            _trackers[device].Stop();
            _trackers.Remove(device);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _startTime = DateTime.Now;
        _startedStep = (_, _) => RunStartedStep();
        if (ServiceManager.Instance is { } manager)
        {
            manager.OnStarted += _startedStep;
        }

        if (ServiceManager.Server is not null)
        {
            RunStartedStep();
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var consumer = ObjectTransformConsumer.Instance;
        foreach (var tracker in _trackers.Values)
        {
            // Every tracker is posted, whether its streams run, have not begun (the identity) or have ended (the last
            // pose): the consumer hides a marker that is not posted, and a listed headset must keep its marker.
            var pose = tracker.Pose();
            pose.Decompose(out var position, out var rotation, out var scale);
            consumer?.OnObject(new ObjectTransform(tracker.Device.Id, HeadsetType, position, rotation, scale));
            if (ExportToFile)
            {
                WriteToFile(tracker, position, rotation);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (ServiceManager.Instance is { } manager && _startedStep is not null)
        {
            manager.OnStarted -= _startedStep;
        }

        if (_subscribedServer is not null && _registrationHandler is not null)
        {
            _subscribedServer.OnRegistrationChanged -= _registrationHandler;
        }

        _subscribedServer = null;
        _registrationHandler = null;
        Clear();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Clear();

    private void RunStartedStep()
    {
        if (ServiceManager.Instance is { } manager && _startedStep is not null)
        {
            manager.OnStarted -= _startedStep;
        }

        var server = ServiceManager.Server;
        if (server is null || _subscribedServer is not null)
        {
            return;
        }

        // The event comes on the registration client's task; the map is the main thread's.
        _registrationHandler = (_, _) => _ = VornaThread.InvokeOnUpdate(() =>
        {
            if (isActiveAndEnabled)
            {
                OnRegistrationChanged();
            }
        });
        server.OnRegistrationChanged += _registrationHandler;
        _subscribedServer = server;
        OnRegistrationChanged();
    }

    /// <summary>One followed headset: the latest anchor and camera matrices read from its streams.</summary>
    public class Tracker
    {
        private readonly object _lock = new();
        private readonly CancellationTokenSource _cancellation = new();
        private Matrix4x4 _worldToAnchor = Matrix4x4.identity;
        private Matrix4x4 _cameraToWorld = Matrix4x4.identity;

        /// <summary>Deadline of each of the three look-ups before the streams open; 5 seconds by default.</summary>
        public static readonly TimeSpan DefaultLookupTimeout = TimeSpan.FromSeconds(5);

        private readonly TimeSpan _lookupTimeout;

        /// <summary>Starts reading the device's anchor and camera streams on a pool task.</summary>
        /// <param name="device">The headset to follow.</param>
        /// <param name="lookupTimeout">Deadline of each look-up before the streams open; <see cref="DefaultLookupTimeout"/> when null.</param>
        public Tracker(Device device, TimeSpan? lookupTimeout = null)
        {
            ArgumentNullException.ThrowIfNull(device);
            Device = device;
            _lookupTimeout = lookupTimeout ?? DefaultLookupTimeout;
            Reading = Task.Run(() => ReadAsync(_cancellation.Token));
            _ = Reading.ContinueWith(
                t => VornaThread.Log?.Error(t.Exception!.GetBaseException().Message),
                CancellationToken.None,
                TaskContinuationOptions.OnlyOnFaulted,
                TaskScheduler.Default);
        }

        /// <summary>The followed device.</summary>
        public Device Device { get; }

        /// <summary>The reading routine; ends at the end of either stream, on failure or on cancellation.</summary>
        public Task Reading { get; }

        /// <summary>The remote anchor's world-to-local matrix, identity until the first message.</summary>
        public Matrix4x4 WorldToAnchor
        {
            get
            {
                lock (_lock)
                {
                    return _worldToAnchor;
                }
            }
        }

        /// <summary>The remote camera's local-to-world matrix, identity until the first message.</summary>
        public Matrix4x4 CameraToWorld
        {
            get
            {
                lock (_lock)
                {
                    return _cameraToWorld;
                }
            }
        }

        /// <summary>Cancels the reading.</summary>
        public void Stop()
        {
            try
            {
                _cancellation.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // Already stopped.
            }
        }

        /// <summary>The remote camera's pose in the remote anchor's frame: the identity until the first pair, the last pair after the reading ends.</summary>
        internal Matrix4x4 Pose()
        {
            lock (_lock)
            {
                return _worldToAnchor * _cameraToWorld;
            }
        }

        private async Task ReadAsync(CancellationToken token)
        {
            try
            {
                // Each look-up has a deadline and the tracker's cancellation: a peer that accepts the call and never
                // answers would otherwise hold the routine, and Stop() could not end it.
                var ids = await Device.AnchorClient.GetAnchorIdsAsync(new Empty(), deadline: LookupDeadline(), cancellationToken: token);
                if (ids.AnchorIds.Count == 0)
                {
                    throw new InvalidOperationException("The device has no anchors.");
                }

                var anchorId = await Device.VornaClient.FindAnchorGameObjectAsync(
                    new AnchorRequest { AnchorId = ids.AnchorIds[0] }, deadline: LookupDeadline(), cancellationToken: token);
                var cameraId = await Device.VornaClient.GetMainCameraAsync(new Empty(), deadline: LookupDeadline(), cancellationToken: token);

                using var anchorStream = Device.VornaClient.StreamTransform(
                    new GetTransformRequest { GameObjectId = anchorId.Id, Type = TransformTypes.WorldToLocalMatrix }, cancellationToken: token);
                using var cameraStream = Device.VornaClient.StreamTransform(
                    new GetTransformRequest { GameObjectId = cameraId.Id, Type = TransformTypes.LocalToWorldMatrix }, cancellationToken: token);
                while (true)
                {
                    if (!await anchorStream.ResponseStream.MoveNext(token))
                    {
                        break;
                    }

                    var anchor = ToMatrix(anchorStream.ResponseStream.Current);
                    lock (_lock)
                    {
                        _worldToAnchor = anchor;
                    }

                    if (!await cameraStream.ResponseStream.MoveNext(token))
                    {
                        break;
                    }

                    var camera = ToMatrix(cameraStream.ResponseStream.Current);
                    lock (_lock)
                    {
                        _cameraToWorld = camera;
                    }
                }
            }
            catch (Exception e) when (!token.IsCancellationRequested)
            {
                VornaThread.Log?.Info("Error: " + e.Message + ", Stack: " + e.StackTrace);
            }
            catch (Exception)
            {
                // The tracker's own stop ended its streams: the line below says so.
            }
            finally
            {
                VornaThread.Log?.Info("Tracker for " + Device.Descriptor.Name + " stopped.");
            }
        }

        private DateTime LookupDeadline() => DateTime.UtcNow + _lookupTimeout;

        // A malformed or non-finite matrix from the peer ends the reading instead of corrupting the pose.
        private static Matrix4x4 ToMatrix(TransformMessage message)
        {
            var values = message.Value.ConvertToArray<float>();
            if (values.Length != 16 || values.Any(v => !float.IsFinite(v)))
            {
                throw new InvalidDataException("The peer sent a transform that is not 16 finite floats.");
            }

            return values.ToMatrix4x4();
        }
    }
}
