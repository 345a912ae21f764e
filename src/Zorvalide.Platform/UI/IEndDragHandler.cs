namespace Zorvalide.Platform.UI;

/// <summary>A component that wants to know when: The pointer came up at the end of its drag.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEvent pointer);
}
