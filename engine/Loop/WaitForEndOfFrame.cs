namespace Kelvo.Engine;

/// <summary>Resumes a routine at the end of the current frame, after the late frame and rendering.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
