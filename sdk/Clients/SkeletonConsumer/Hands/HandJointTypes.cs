namespace Kelvo.Vorna.SDK;

/// <summary>The hand joints as a list.</summary>
public static class HandJointTypes
{
    /// <summary>Number of joints of one hand.</summary>
    public const int Count = 23;

    /// <summary>A new array of all 23 joints in order.</summary>
    public static HandJointType[] GetTypes()
    {
        var types = new HandJointType[Count];
        for (var i = 0; i < Count; i++)
        {
            types[i] = (HandJointType)i;
        }

        return types;
    }
}
