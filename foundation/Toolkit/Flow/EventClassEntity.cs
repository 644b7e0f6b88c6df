using Kelvo.Engine;

namespace Kelvo.Common.Data;

/// <summary>A SceneObject event holder of a fixed type, so the scene can store it.</summary>
[Serializable]
public class EventClassEntity : VornaEventClassT<SceneObject>
{
    public EventClassEntity()
    {
    }
}
