using Kelvo.Common.Data;
using Kelvo.Engine;

namespace Kelvo.Touch.Components;

/// <summary>
/// Raises <see cref="Clicked"/> when the pointer that pressed the element is released within
/// <see cref="Timeframe"/> seconds, and <see cref="Failed"/> when it is released later.
/// </summary>
/// <remarks>
/// The press time is read from the engine's real-time clock, which never steps with changes of the system
/// clock. The first pointer to press wins, as for <see cref="CapturePointerClick"/>.
/// </remarks>
public class CaptureTimedClick : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public enum CheckType
    {
        InsideTimeframe = 0,
        OutsideTimeframe = 1,
    }

    // Real seconds since the loop started, at the press.
    private double _pressTime;
    private PointerEventData? _pressingPointer;

    /// <summary>A scene setting kept for the scene; the test is always "released within the time frame".</summary>
    public CheckType Check = CheckType.InsideTimeframe;

    /// <summary>The time frame in seconds; defaults to 0.</summary>
    public float Timeframe;

    public VornaEventClass Clicked = VornaEventClass.New();

    public VornaEventClass Failed = VornaEventClass.New();

    /// <summary>True while a pointer is held.</summary>
    public bool IsPressing => _pressingPointer is not null;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_pressingPointer is not null)
        {
            return;
        }
        _pressTime = Time.realtimeSinceStartupAsDouble;
        _pressingPointer = eventData;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_pressingPointer is null || !ReferenceEquals(_pressingPointer, eventData))
        {
            return;
        }
        _pressingPointer = null;
        var elapsed = Time.realtimeSinceStartupAsDouble - _pressTime;
        if (elapsed < Timeframe)
        {
            Clicked.Invoke();
        }
        else
        {
            Failed.Invoke();
        }
    }

    /// <summary>Releases any hold and raises <see cref="Clicked"/>.</summary>
    public void Click()
    {
        _pressingPointer = null;
        Clicked.Invoke();
    }
}
