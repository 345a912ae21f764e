namespace Zorvalide.Platform.UI;

/// <summary>A component that wants to know when: The pointer came over it.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent pointer);
}
