namespace Kelvo.Engine;

/// <summary>Receives a pointer going down on the element (or on a child without a handler of its own).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
