namespace Kelvo.Vorna.SDK;

/// <summary>The objects whose public fields the debug service lists and sets, one category each.</summary>
/// <remarks>The service host sets the categories once, at construction; entries may be null for services the scene lacks.</remarks>
public class DebugServiceImpl
{
    /// <summary>Keeps <paramref name="categories"/> in the given order.</summary>
    public DebugServiceImpl(object?[] categories)
    {
        Categories = categories ?? throw new ArgumentNullException(nameof(categories));
    }

    /// <summary>The inspected objects, in category order.</summary>
    public object?[] Categories { get; }
}
