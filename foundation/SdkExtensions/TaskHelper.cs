using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Tasks;

/// <summary>An empty scene component.</summary>
public sealed class TaskHelper : Behaviour
{
}
