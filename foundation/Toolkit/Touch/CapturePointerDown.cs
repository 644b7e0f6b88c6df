using Kelvo.Common.Data;
using Kelvo.Engine;

namespace Kelvo.Touch.Components;

/// <summary>Raises <see cref="Pressed"/> when a pointer goes down on the element.</summary>
public class CapturePointerDown : Behaviour, IPointerDownHandler
{
    public VornaEventClass Pressed = VornaEventClass.New();

    public void OnPointerDown(PointerEventData eventData) => Press();

    public void Press() => Pressed.Invoke();
}
