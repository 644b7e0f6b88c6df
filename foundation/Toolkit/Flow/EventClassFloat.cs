namespace Kelvo.Common.Data;

/// <summary>A float event holder of a fixed type, so the scene can store it.</summary>
[Serializable]
public class EventClassFloat : VornaEventClassT<float>
{
    public EventClassFloat()
    {
    }
}
