namespace Kelvo.VisionServer;

/// <summary>Everything the scripted scene holds at one capture time.</summary>
/// <param name="CaptureTime">Seconds since 1970-01-01 00:00:00 UTC.</param>
/// <param name="People">One pose per person, in the scene's person order.</param>
/// <param name="Markers">Fixed markers, person markers and the markers of every object.</param>
/// <param name="Objects">Scripted objects, then the objects clients asked to track, in the order asked.</param>
public sealed record SceneFrame(double CaptureTime, IReadOnlyList<PersonPose> People, IReadOnlyList<MarkerPose> Markers, IReadOnlyList<ObjectPose> Objects);
