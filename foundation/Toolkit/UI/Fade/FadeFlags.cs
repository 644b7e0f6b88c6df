/*
 * Bit options combined with | and tested by FadingFlagsExtensions.Contains, which is false for
 * None.
 */
namespace Kelvo.UI.Components;

[Flags]
public enum FadeFlags
{
    None = 0,
    IgnoreOwner = 1,
}
