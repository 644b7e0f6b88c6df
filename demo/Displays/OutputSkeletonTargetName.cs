using Kelvo.Common.Extensions;
using Kelvo.Common.Utilities;
using Kelvo.Engine;
using Kelvo.UI.Textual;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.UI;

/// <summary>Shows the name of the avatar character the skeleton consumer puts on people, every frame.</summary>
/// <remarks>The consumer is looked up once, when the writer is ready. Main thread only.</remarks>
public sealed class OutputSkeletonTargetName : TextOutputComponent
{
    /// <summary>The text shown without a consumer.</summary>
    public const string NotFoundText = "SkeletonConsumer Not Found";

    private SkeletonConsumer? _skeletonConsumer;

    /// <summary>The consumer's default character's name; empty without one, the fixed text without a consumer.</summary>
    public string GetCurrentCharacterName()
    {
        if (_skeletonConsumer is not { IsDestroyed: false } consumer)
        {
            return NotFoundText;
        }
        return consumer.DefaultCharacter is { IsDestroyed: false } character ? character.name : string.Empty;
    }

    /// <inheritdoc />
    public override void Initialize()
    {
        try
        {
            _skeletonConsumer = FindEssentialComponentInScene.All<SkeletonConsumer>();
        }
        catch (NullReferenceException e)
        {
            this.LogError("{0}", e.Message);
        }
    }

    /// <remarks>Runs every frame.</remarks>
    protected override void Update() => Output?.SetText(GetCurrentCharacterName());
}
