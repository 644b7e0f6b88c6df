using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class GameService
{
    // The scene's anchor service makes a hidden anchor at the object's pose and names it.
    private static string AttachAnchor(Transform transform)
    {
        var anchors = AnchorService.Instance is { IsDestroyed: false } live ? live : throw new InvalidOperationException("The scene has no AnchorService to anchor the placed object.");
        return anchors.AttachAnchor(transform);
    }
}
