namespace Hearth.UI;

/// <summary>A UI component told about the pointer moving while a press that started on the element is held.</summary>
public interface IDragHandler
{
    /// <summary>Called with the pointer event.</summary>
    void OnDrag(PointerEventData eventData);
}
