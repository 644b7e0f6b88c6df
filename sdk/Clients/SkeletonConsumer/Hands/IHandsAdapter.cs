namespace Kelvo.Vorna.SDK;

/// <summary>A source of tracked hands.</summary>
/// <remarks>
/// Each call returns a fresh array the caller may change: empty when there is no data this frame,
/// otherwise 23 joints in <see cref="HandJointType"/> order, positions and rotations in scene space. The
/// first joint's confidence counts as the hand's. Main thread only.
/// </remarks>
public interface IHandsAdapter
{
    /// <summary>Names the source of the hands.</summary>
    string SourceDevice { get; }

    /// <summary>The right hand's joints.</summary>
    HandJointInfo[] GetRightJointInfos();

    /// <summary>The left hand's joints.</summary>
    HandJointInfo[] GetLeftJointInfos();
}
