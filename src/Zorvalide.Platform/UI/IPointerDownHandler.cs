namespace Zorvalide.Platform.UI;

/// <summary>A component that wants to know when: The pointer went down over it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent pointer);
}
