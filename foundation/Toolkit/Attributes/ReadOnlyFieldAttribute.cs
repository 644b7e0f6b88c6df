namespace Kelvo.Common.Attributes;

/// <summary>Marks a component setting that an editor shows without letting it be edited; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ReadOnlyFieldAttribute : Attribute
{
}
