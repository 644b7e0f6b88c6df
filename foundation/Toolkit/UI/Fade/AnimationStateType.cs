/*
 * Guards SimpleFade against overlapping fades: StartAnimation returns early while the state is
 * Running.
 */
namespace Kelvo.UI.Enums;

public enum AnimationStateType
{
    Stopped = 0,
    Running = 1,
}
