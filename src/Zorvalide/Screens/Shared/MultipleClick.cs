using System.Collections;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>Tells a single tap from a run of <see cref="clickCount"/> quick taps on the widget it sits on.</summary>
public sealed class MultipleClick : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public int clickCount = 10;
    public readonly UIEvent onClick = new();
    public readonly UIEvent onMultipleClick = new();
    public int clickCpt;

    /// <summary>The longest pause, in seconds, between two taps of one run.</summary>
    public float timeBetweenClick = 0.3f;

    /// <summary>Raises the single click once no further tap came in time.</summary>
    public IEnumerator ExecSimpleClick()
    {
        yield return Wait.Seconds(timeBetweenClick);
        clickCpt = 0;
        onClick.Invoke();
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent pointer) { }

    void IPointerExitHandler.OnPointerExit(PointerEvent pointer) { }

    void IPointerUpHandler.OnPointerUp(PointerEvent pointer)
    {
        clickCpt++;
        StopTask(nameof(ExecSimpleClick));
        if (clickCpt != clickCount)
        {
            StartTask(ExecSimpleClick(), nameof(ExecSimpleClick));
        }
        else
        {
            clickCpt = 0;
            onMultipleClick.Invoke();
        }
    }
}
