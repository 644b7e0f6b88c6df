using Kelvo.Engine;

namespace Kelvo.Common.Data;

/// <summary>A Transform event holder of a fixed type, so the scene can store it.</summary>
[Serializable]
public class EventClassTransform : VornaEventClassT<Transform>
{
    public EventClassTransform()
    {
    }
}
