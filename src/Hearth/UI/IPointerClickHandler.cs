namespace Hearth.UI;

/// <summary>A UI component told about a press and release over the same element.</summary>
public interface IPointerClickHandler
{
    /// <summary>Called with the pointer event.</summary>
    void OnPointerClick(PointerEventData eventData);
}
