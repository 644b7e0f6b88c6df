using Kelvo.Engine;
using Kelvo.Vorna.SDK;

namespace Kelvo.Common.Extensions;

public static class TransformSearchExtensions
{
    /// <summary>
    /// The transform, then each child's subtree in sibling order (depth first, pre-order, inactive included),
    /// computed lazily as the sequence is walked: the walk of <see cref="TransformExtensions.DFS"/>.
    /// </summary>
    /// <remarks>
    /// Not an extension method: with both namespaces imported, a second <c>DFS</c> extension would make every
    /// <c>t.DFS()</c> ambiguous.
    /// </remarks>
    public static IEnumerable<Transform> DFS(Transform transform) => TransformExtensions.DFS(transform);
}
