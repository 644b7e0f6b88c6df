using Kelvo.Common.Extensions;
using Kelvo.Engine;

namespace Kelvo.Common.Utilities;

public static class FindOptionalComponentInScene
{
    /// <summary>The first component of T on an active object, or null; logs which of the two it was.</summary>
    public static T? Perform<T>()
        where T : Component =>
        EngineObject.FindObjectOfType<T>(includeInactive: false).LogNullWarning().LogEntryFound();
}
