using Kelvo.Common.Data;
using Kelvo.Engine;

namespace Kelvo.Touch.Components;

/// <summary>Raises <see cref="Clicked"/> when the pointer that pressed the element is released.</summary>
/// <remarks>
/// The first pointer to press wins: presses by other pointers are ignored while it is held, and only its
/// own release (the same pointer record) completes the click. No time-out ends a press.
/// </remarks>
public class CapturePointerClick : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private PointerEventData? _pressedPointer;

    public VornaEventClass Clicked = VornaEventClass.New();

    /// <summary>True while a pointer is held.</summary>
    public bool IsPressing => _pressedPointer is not null;

    public void OnPointerDown(PointerEventData eventData) => _pressedPointer ??= eventData;

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_pressedPointer is null || !ReferenceEquals(_pressedPointer, eventData))
        {
            return;
        }
        _pressedPointer = null;
        Clicked.Invoke();
    }

    /// <summary>Releases any hold and raises <see cref="Clicked"/>.</summary>
    public void Click()
    {
        _pressedPointer = null;
        Clicked.Invoke();
    }
}
