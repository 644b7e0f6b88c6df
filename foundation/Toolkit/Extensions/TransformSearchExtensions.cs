using Kelvo.Engine;

namespace Kelvo.Common.Extensions;

public static class TransformSearchExtensions
{
    /// <summary>
    /// The transform, then each child's subtree in sibling order (depth first, pre-order, inactive included),
    /// computed lazily as the sequence is walked.
    /// </summary>
    public static IEnumerable<Transform> DFS(this Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Walk(transform);

        static IEnumerable<Transform> Walk(Transform root)
        {
            // An explicit stack instead of nested iterators: deep hierarchies cost no more per element.
            var stack = new Stack<Transform>();
            stack.Push(root);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                yield return t;
                for (var i = t.childCount - 1; i >= 0; i--)
                {
                    stack.Push(t.GetChild(i));
                }
            }
        }
    }
}
