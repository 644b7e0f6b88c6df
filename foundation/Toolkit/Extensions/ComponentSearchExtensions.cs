using Kelvo.Engine;
using Kelvo.Vorna.SDK;

namespace Kelvo.Common.Extensions;

public static class ComponentSearchExtensions
{
    /// <summary>The depth-first walk of the component's transform (the component's own transform first).</summary>
    public static IEnumerable<Transform> GetChildTransforms<T>(this T component)
        where T : Component => component.transform.DFS();
}
