namespace Kelvo.Platform.Android;

/// <summary>The engine's player class, whose static field "currentActivity" holds the app's activity.</summary>
public sealed class EnginePlayer : JavaClassDefinition
{
    /// <summary>The player class's full name.</summary>
    public const string Name = "com.kelvo.engine.EnginePlayer";

    /// <summary>The static field holding the activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    private readonly JavaActivity _activity = new();

    /// <summary>Defines the class with its one field.</summary>
    public EnginePlayer()
        : base(Name)
    {
        DefineStaticField(CurrentActivityField, JavaType.Object, () => _activity);
    }
}
