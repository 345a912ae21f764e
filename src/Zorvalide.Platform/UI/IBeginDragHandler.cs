namespace Zorvalide.Platform.UI;

/// <summary>A component that wants to know when: The pointer moved far enough while down over it to start a drag.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEvent pointer);
}
