namespace Zorvalide.Platform.UI;

/// <summary>A component that wants to know when: The pointer left it.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent pointer);
}
