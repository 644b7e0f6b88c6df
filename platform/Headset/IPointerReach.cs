using Kelvo.Engine;

namespace Kelvo.Platform.Headset;

/// <summary>Tells the headset simulator how far along the line of sight through the mouse the right hand reaches.</summary>
/// <remarks>Asked by <see cref="HeadsetSimulator"/> once a frame, on the main thread.</remarks>
public interface IPointerReach
{
    /// <summary>Metres from the head along <paramref name="sight"/> to put the right hand's pinch point.</summary>
    /// <param name="sight">From the head through the mouse, normalised.</param>
    /// <param name="rest">Where the pinch point stays when nothing is within reach: <see cref="HeadsetSimulator.PointerDepth"/>.</param>
    float Depth(Ray sight, float rest);
}
