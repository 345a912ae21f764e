namespace Zorvalide.Platform.UI;

/// <summary>A component that wants to know when: The pointer that went down over it came up (or a drag took it over).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent pointer);
}
