using System.Numerics;

namespace Kelvo.VisionServer;

/// <summary>One tracked marker at one moment, in metres in the anchor frame.</summary>
/// <param name="Id">Stable across frames; markers on a person read "Skeleton_" + skeleton id + "_" + joint name.</param>
/// <param name="Type">A colour name, from which the headset colours the marker.</param>
/// <param name="Position">Centre of the marker.</param>
/// <param name="Radius">Radius in metres.</param>
public sealed record MarkerPose(string Id, string Type, Vector3 Position, float Radius);
