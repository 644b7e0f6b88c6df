namespace Kelvo.Engine;

/// <summary>Receives a pointer that went down and came up on the same element.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
