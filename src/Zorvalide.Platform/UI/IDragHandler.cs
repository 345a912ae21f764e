namespace Zorvalide.Platform.UI;

/// <summary>A component that wants to know when: The pointer moved during its drag.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent pointer);
}
