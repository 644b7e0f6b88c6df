/*
 * Applies one detection reply to the scene. Each usable marker or item is looked up by id in the
 * map `_instanceById`, created if it has no living object, then given the new data, pose and
 * visibility. Filtering and duplicate removal follow as separate passes, because both work on
 * positions the update pass has already written. The capture and marker history kept by each
 * instance drives those passes, so an instance should be updated once per reply. Hiding and
 * removing objects that are no longer reported is left to `PruneInactive`, which relies on the
 * update time stamped here.
 */
using System.Globalization;
using Kelvo.Engine;
using Kelvo.GRPC.ZAV;

namespace Kelvo.Vorna.SDK.Tracker;

public partial class ObjectDetectionConsumer
{
    /// <summary>
    /// Handles one reply now: stamps a missing capture time, raises <see cref="OnObjectDetectionReceived"/>,
    /// then creates or updates the object of every marker and item.
    /// </summary>
    /// <remarks>
    /// Main thread only; never waits. It changes the reply (a capture time of 0 is replaced) and keeps
    /// references to its markers. Playback calls it directly, so it does not look at the enabled state.
    /// A marker or item without a finite position is skipped with a warning; the rest of the reply goes on.
    /// </remarks>
    public void OnObjectDetected(ObjectDetectionReply reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        if (reply.CaptureTime == 0)
        {
            // Engine time less the live consumer's time difference, or less 0 without one: at 12.5
            // s with a difference of 2, the stamp is 10.5. `ApplyFilter` reads a previous capture
            // time of 0 as no earlier capture, so a 0 left here would hold the filter back.
            reply.CaptureTime = (double)Time.time - (SkeletonConsumer.Live?.ZAVTimeDifference ?? 0);
        }

        OnObjectDetectionReceived?.Invoke(this, reply);
        CameraIds = reply.Cameras.ToArray();

        foreach (var marker in reply.Markers)
        {
            if (IsUsable(marker.Id, marker.Position))
            {
                UpdateMarker(marker, reply.CaptureTime);
            }
        }

        foreach (var item in reply.Items)
        {
            // The position is tested first and a failure ends the test, so an item with both
            // values bad gives one warning, not two.
            if (IsUsable(item.Id, item.Position) && IsUsable(item.Id, item.Rotation))
            {
                UpdateItem(item, reply.CaptureTime);
            }
        }

        // Runs after the updates because `ApplyFilter` takes the position just set as its
        // measurement and overwrites it with the prediction.
        if (EnabledMarkerFiltering)
        {
            FilterAll(reply.Markers.Select(m => m.Id));
        }

        if (EnabledFiltering)
        {
            FilterAll(reply.Items.Select(i => i.Id));
        }

        // Comes last, so distances are measured between the final positions, filtered ones
        // included.
        if (EnableNMSWorkAround)
        {
            ApplyNMSWorkAround();
        }
    }

    /// <summary>Removes every marker first seen within <see cref="NMSThreshold"/> of a marker seen before; items are never touched.</summary>
    public void ApplyNMSWorkAround()
    {
        // An array copy, so removing entries from the map below does not disturb the loops.
        var markers = TrackedMarkers.Where(IsAlive).ToArray();
        // `PrevTrackedMarker` stays null until an instance's second update, so established means
        // updated at least twice. Two fresh markers are never compared with each other.
        var established = markers.Where(m => m.PrevTrackedMarker is not null).ToArray();
        // Squared to match `sqrMagnitude` and spare a square root: with 0.01 the limit is 0.0001,
        // so a marker 0.008 away (0.000064) is removed.
        var threshold = NMSThreshold * NMSThreshold;
        foreach (var fresh in markers.Where(m => m.PrevTrackedMarker is null))
        {
            foreach (var old in established)
            {
                if ((fresh.Position - old.Position).sqrMagnitude < threshold)
                {
                    Destroy(fresh.sceneObject);
                    _instanceById.Remove(fresh.Id);
                    break;
                }
            }
        }
    }

    private void UpdateMarker(TrackedMarker marker, double captureTime)
    {
        var instance = Find(marker.Id) ?? CreateMarker(marker);
        // The setter shifts the old marker into `PrevTrackedMarker`; a second assignment in the
        // same reply would make a fresh marker look established.
        instance.TrackedMarker = marker;
        instance.CaptureTime = captureTime;
        instance.LastUpdateTime = Time.time;
        instance.Rays = marker.Rays.Where(r => r is not null).Select(r => r.ToVorna()).ToArray();
        instance.RayColors = marker.RayColors.Where(c => c is not null).Select(c => c.ToVorna()).ToArray();
        instance.Radius = marker.Radius;
        // `PruneInactive` may have hidden the object since its last reply.
        instance.sceneObject.SetActive(true);

        var renderer = instance.GetComponent<MeshRenderer>();
        bool rendered;
        if (instance.IsSkeletonMarker)
        {
            instance.Color = SkeletonMarkerColor;
            if (renderer?.material is { } material)
            {
                material.color = SkeletonMarkerColor;
            }

            instance.transform.localScale = Vector3.one * SkeletonMarkerSize;
            rendered = ShowSkeletonMarkers;
        }
        else
        {
            instance.transform.localScale = Vector3.one * (MarkerSize * marker.Radius);
            rendered = ShowMarkers;
        }

        // A threshold of 0 switches smoothing off: no jump is below 0, so the marker lands on its
        // target at once.
        instance.SetPosition(marker.Position, 0f, 0f);

        // A shown marker item stands in for the sphere; a hidden one leaves the sphere to its own setting.
        if (IsAlive(instance.MarkerItem) && instance.MarkerItemDescriptor is { } descriptor)
        {
            var show = descriptor.Enabled && ShowMarkerItems;
            rendered &= !show;
            instance.MarkerItem!.SetActive(show);
        }

        if (renderer is not null)
        {
            renderer.enabled = rendered;
        }
    }

    private void UpdateItem(TrackedObject item, double captureTime)
    {
        var instance = Find(item.Id) ?? CreateItem(item);
        instance.CaptureTime = captureTime;
        instance.LastUpdateTime = Time.time;
        instance.sceneObject.SetActive(true);
        // With the defaults, a jump of 0.02 is under 0.03 and moves 80 % of the way, 0.016; a jump
        // of 0.05 is applied whole.
        instance.SetPosition(item.Position, SmoothPositionalThreshold, SmoothPositionalFactor);
        // `SetRotation` expects scene space, so the rotation is converted here, whereas
        // `SetPosition` converts its own argument.
        instance.SetRotation(AnchorTransform(item.Rotation), SmoothRotationAngleThreshold, SmoothRotationFactor);
    }

    private void FilterAll(IEnumerable<string> ids)
    {
        foreach (var id in ids)
        {
            Find(id)?.ApplyFilter(ProcessNoise, MeasurementNoise, UseDiscreteWhiteNoise, UseAcceleration, FutureDeltaTime);
        }
    }

    /// <summary>
    /// Ids are compared case-sensitively, and markers and items share the map, so an id has to be
    /// unique across both. An entry whose object was destroyed counts as missing; the caller then
    /// creates a new one that replaces it.
    /// </summary>
    private TrackedInstance? Find(string id) =>
        _instanceById.TryGetValue(id, out var instance) && IsAlive(instance) ? instance : null;

    private TrackedInstance CreateMarker(TrackedMarker marker)
    {
        var sphere = SceneObject.CreatePrimitive(Kelvo.Engine.PrimitiveType.Sphere);
        try
        {
            SetModelLayer(sphere);
            sphere.transform.SetParent(ObjectDetectionMarkers?.transform, false);
            sphere.name = marker.Id;

            var instance = sphere.AddComponent<TrackedInstance>();
            instance.Id = marker.Id;
            instance.Type = InstanceType.Marker;
            instance.ColorName = marker.Type;
            instance.IsSkeletonMarker = marker.TrySkeletonMarkerInfo(out _, out _);
            // The colour is the text after the last colon: "a:b:red" gives "red", and a type
            // without a colon is parsed whole.
            var lastColon = marker.Type.LastIndexOf(':');
            instance.Color = default(Color).Parse(lastColon >= 0 ? marker.Type[(lastColon + 1)..] : marker.Type);

            if (sphere.GetComponent<MeshRenderer>() is { } renderer)
            {
                // Each sphere gets its own material, so tinting one leaves `MarkerMaterial` and
                // the other spheres unchanged.
                var material = MarkerMaterial is null ? new Material() : new Material(MarkerMaterial);
                material.color = default(Color).Parse(marker.Type);
                renderer.material = material;
            }

            // The first matching row wins and is chosen only at creation. Later edits to its
            // `Enabled` still take effect, since `UpdateMarker` reads that on each reply.
            instance.MarkerItemDescriptor = MarkerItems.FirstOrDefault(
                row => row is not null && string.Equals(row.MarkerType, marker.Type, StringComparison.OrdinalIgnoreCase));
            if (instance.MarkerItemDescriptor?.Prefab is { } prefab && IsAlive(prefab))
            {
                var shown = Instantiate(prefab, sphere.transform);
                // The sphere's layer was set before this child existed, so the copy needs its own
                // call.
                SetModelLayer(shown);
                var constraint = shown.AddComponent<ScaleConstraint>();
                // Cancels the sphere's scale: under a root of scale 1 and a sphere of 0.02, the
                // constraint sets a local scale of 50.
                constraint.Sources.Add((ObjectDetectionRoot!.transform, 1f));
                constraint.ScaleOffset = Vector3.one;
                constraint.ConstraintActive = true;
                instance.MarkerItem = shown;
            }

            // Registered only once the sphere is fully set up, so a failure above leaves no entry
            // for an object the catch block destroys.
            _instanceById[marker.Id] = instance;
            sphere.SetActive(true);
            return instance;
        }
        catch
        {
            // Never leave a half-made sphere behind.
            DestroyImmediate(sphere);
            throw;
        }
    }

    private TrackedInstance CreateItem(TrackedObject item)
    {
        var prefab = Prefabs.FirstOrDefault(p => IsAlive(p) && p.name == item.Name);
        SceneObject model;
        if (prefab is not null)
        {
            model = Instantiate(prefab);
        }
        else
        {
            EngineLog.Warning("Failed in OnObjectDetected. Could not find prefab named: " + Kelvo.Diagnostics.LogText.Quote(item.Name) + " defaulting to a cube");
            model = SceneObject.CreatePrimitive(Kelvo.Engine.PrimitiveType.Cube);
            if (model.GetComponent<MeshRenderer>() is { } renderer)
            {
                renderer.sharedMaterial = MarkerMaterial;
            }

            model.transform.localScale = Vector3.one * 0.1f;
        }

        SetModelLayer(model);
        model.transform.SetParent(ObjectDetectionItems?.transform, false);
        model.name = item.Id;
        // A template may already carry the component; reusing it avoids a second one on the same
        // object.
        var instance = model.GetComponent<TrackedInstance>() ?? model.AddComponent<TrackedInstance>();
        instance.Id = item.Id;
        instance.Type = InstanceType.Object;
        _instanceById[item.Id] = instance;
        return instance;
    }

    private void SetModelLayer(SceneObject o)
    {
        // The engine has 32 layers, 0 to 31; any other value leaves the object's layers as they
        // are.
        if (ModelLayer is >= 0 and < 32)
        {
            o.SetLayerRecursive(ModelLayer);
        }
    }

    /// <summary>
    /// Rejects a missing vector as well as NaN or infinity on any axis, before it can reach a
    /// transform or the filter's state.
    /// </summary>
    private bool IsUsable(string id, Kelvo.Core.Vector3? v)
    {
        if (v is not null && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z))
        {
            return true;
        }

        Skip(id, "position");
        return false;
    }

    private bool IsUsable(string id, Kelvo.Core.Quaternion? q)
    {
        if (q is not null && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W))
        {
            return true;
        }

        Skip(id, "rotation");
        return false;
    }

    // A source that sends a non-finite pose sends it with every message: one line when it starts, then a count.
    private void Skip(string id, string what) =>
        _skipFailures.Report(
            what,
            string.Format(CultureInfo.InvariantCulture, "Failed in OnObjectDetected. {0} has no finite {1}; skipped.", Kelvo.Diagnostics.LogText.Quote(id), what),
            EngineLog.Warning);

    /// <summary>
    /// Lives as long as the consumer, because its count has to span many replies.
    /// </summary>
    private readonly Kelvo.Diagnostics.FailureGate _skipFailures = new();
}
