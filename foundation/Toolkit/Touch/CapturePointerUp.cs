using Kelvo.Common.Data;
using Kelvo.Engine;

namespace Kelvo.Touch.Components;

/// <summary>Raises <see cref="Released"/> when a pointer that went down on the element comes up.</summary>
public class CapturePointerUp : Behaviour, IPointerUpHandler
{
    public VornaEventClass Released = VornaEventClass.New();

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void Release() => Released.Invoke();
}
