namespace Hearth.UI;

/// <summary>A UI component told about a button press over the element.</summary>
public interface IPointerDownHandler
{
    /// <summary>Called with the pointer event.</summary>
    void OnPointerDown(PointerEventData eventData);
}
