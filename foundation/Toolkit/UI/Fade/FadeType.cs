/*
 * Selects the alpha SimpleFade tweens to: 1 for FadeIn, 0 for FadeOut.
 */
namespace Kelvo.UI.Enums;

public enum FadeType
{
    FadeIn = 0,
    FadeOut = 1,
}
