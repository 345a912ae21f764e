namespace Zorvalide.Platform.UI;

/// <summary>A component that wants to know when: The pointer went down and came up over it without dragging something else.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent pointer);
}
