namespace Kelvo.Engine;

/// <summary>Receives the release of a pointer that went down on the element, wherever it is released.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
