namespace Kelvo.Vorna.SDK.Attributes;

/// <summary>Marks a setting as a layer, for the scene editor's display; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LayerFieldAttribute : Attribute
{
}
