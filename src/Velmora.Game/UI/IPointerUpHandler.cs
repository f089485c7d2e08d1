namespace Velmora.Game.UI;

/// <summary>The pointer that pressed the object was released.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
