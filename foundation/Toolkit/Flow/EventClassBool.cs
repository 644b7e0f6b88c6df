namespace Kelvo.Common.Data;

/// <summary>A bool event holder of a fixed type, so the scene can store it.</summary>
[Serializable]
public class EventClassBool : VornaEventClassT<bool>
{
    public EventClassBool()
    {
    }
}
