namespace Kelvo.Common.Enums;

/// <summary>The toolkit's on/off scene setting.</summary>
public enum BooleanFlag
{
    False = 0,
    True = 1,
}
