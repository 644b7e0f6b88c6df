namespace Kelvo.Vemtro.Data;

/// <summary>Which hands a proximity trigger accepts; only <see cref="Both"/> accepts any.</summary>
public enum HandTargetType
{
    None = 0,
    LeftHand = 1,
    RightHand = 2,
    Both = 3,
}
