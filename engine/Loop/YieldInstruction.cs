namespace Kelvo.Engine;

/// <summary>Base of the values a routine yields to tell the loop when to resume it.</summary>
public class YieldInstruction
{
}
