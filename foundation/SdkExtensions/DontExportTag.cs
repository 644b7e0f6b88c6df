using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Exporters;

/// <summary>Marks a generated object (a person-id label, a rig's hips helper) as not to be exported; nothing reads it at run time.</summary>
public sealed class DontExportTag : Behaviour
{
}
