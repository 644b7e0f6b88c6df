namespace Kelvo.Common.Data;

/// <summary>A string event holder of a fixed type, so the scene can store it.</summary>
[Serializable]
public class EventClassString : VornaEventClassT<string>
{
    public EventClassString()
    {
    }
}
