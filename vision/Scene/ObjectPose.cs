using System.Numerics;

namespace Kelvo.VisionServer;

/// <summary>One tracked rigid object at one moment, in metres in the anchor frame.</summary>
/// <param name="Id">Stable across frames.</param>
/// <param name="Name">The object's name: a scripted one, or the name a client asked to track.</param>
/// <param name="Position">Centre of the object.</param>
/// <param name="Rotation">Rotation in the anchor frame.</param>
/// <param name="MarkerIds">Ids of the markers of <see cref="SceneFrame.Markers"/> that belong to the object.</param>
public sealed record ObjectPose(string Id, string Name, Vector3 Position, Quaternion Rotation, IReadOnlyList<string> MarkerIds);
