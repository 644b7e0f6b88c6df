using Kelvo.Common.Attributes;
using Kelvo.Engine;

namespace Kelvo.Samples.Common;

/// <summary>Shows settings marked read-only in the editor.</summary>
public class ReadOnlySample : Behaviour
{
    [ReadOnlyField]
    public int Health;

    [ReadOnlyField]
    public float Height;
}
