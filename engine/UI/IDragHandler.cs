namespace Kelvo.Engine;

/// <summary>Receives the movement of a pointer held down after it went down on the element.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
