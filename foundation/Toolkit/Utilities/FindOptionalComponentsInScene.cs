using Kelvo.Common.Extensions;
using Kelvo.Engine;

namespace Kelvo.Common.Utilities;

public static class FindOptionalComponentsInScene
{
    /// <summary>Every component of T on active objects as a new list; warns when there is none and logs the count.</summary>
    public static List<T> Perform<T>()
        where T : Component
    {
        var found = EngineObject.FindObjectsOfType<T>(includeInactive: false);
        found.LogEmptyWarning().LogTotalFound();
        return new List<T>(found);
    }
}
