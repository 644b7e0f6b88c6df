using System.Globalization;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Tracker;

/// <summary>The pose of one tracked thing that is not a skeleton or a vision-server marker.</summary>
public class ObjectTransform
{
    /// <summary>A pose with no rotation and unit scale.</summary>
    public ObjectTransform(string id, string type, Vector3 position)
        : this(id, type, position, Quaternion.identity, Vector3.one)
    {
    }

    /// <summary>A pose with unit scale.</summary>
    public ObjectTransform(string id, string type, Vector3 position, Quaternion rotation)
        : this(id, type, position, rotation, Vector3.one)
    {
    }

    /// <summary>A full pose.</summary>
    public ObjectTransform(string id, string type, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Id = id;
        Type = type;
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    /// <summary>Identity of the tracked thing (for headsets the device's registration id).</summary>
    public string Id { get; set; }

    /// <summary>Kind; selects the template ("XR" for headsets).</summary>
    public string Type { get; set; }

    /// <summary>World position.</summary>
    public Vector3 Position { get; set; }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation { get; set; }

    /// <summary>Local scale.</summary>
    public Vector3 Scale { get; set; }

    /// <summary>"type-id-\t T: position, R: rotation, S: scale".</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1}-\t T: {2}, R: {3}, S: {4}", Type, Id, Position, Rotation, Scale);
}
