namespace Kelvo.Common.Data;

/// <summary>A int event holder of a fixed type, so the scene can store it.</summary>
[Serializable]
public class EventClassInt32 : VornaEventClassT<int>
{
    public EventClassInt32()
    {
    }
}
