namespace Hearth.UI;

/// <summary>A UI component told about the pointer leaving the element.</summary>
public interface IPointerExitHandler
{
    /// <summary>Called with the pointer event.</summary>
    void OnPointerExit(PointerEventData eventData);
}
