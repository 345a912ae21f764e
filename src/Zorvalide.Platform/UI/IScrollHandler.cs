namespace Zorvalide.Platform.UI;

/// <summary>A component that wants to know when: The wheel turned over it.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEvent pointer);
}
