namespace Hearth.UI;

/// <summary>A UI component told about the release of a press that started on the element.</summary>
public interface IPointerUpHandler
{
    /// <summary>Called with the pointer event.</summary>
    void OnPointerUp(PointerEventData eventData);
}
