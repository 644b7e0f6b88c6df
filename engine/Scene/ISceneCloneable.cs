namespace Kelvo.Engine;

/// <summary>A component field value that makes its own copy when its scene object is instantiated.</summary>
internal interface ISceneCloneable
{
    /// <summary>The value the clone's field gets.</summary>
    object CloneForInstantiate();
}
