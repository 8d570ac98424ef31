namespace Hearth.UI;

/// <summary>A UI component told about the pointer moving onto the element.</summary>
public interface IPointerEnterHandler
{
    /// <summary>Called with the pointer event.</summary>
    void OnPointerEnter(PointerEventData eventData);
}
