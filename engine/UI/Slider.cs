namespace Kelvo.Engine;

/// <summary>A horizontal slider: pressing or dragging along it sets <see cref="value"/> from left (min) to right (max).</summary>
public class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private bool _wholeNumbers;

    /// <summary>Raised with the new value whenever <see cref="value"/> changes.</summary>
    public EngineEvent<float> onValueChanged { get; } = new();

    /// <summary>The value at the left end; defaults to 0.</summary>
    public float minValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, true);
        }
    }

    /// <summary>The value at the right end; defaults to 1.</summary>
    public float maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, true);
        }
    }

    /// <summary>Whether the value is rounded to whole numbers; defaults to false.</summary>
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    /// <summary>The value, kept within [minValue, maxValue]; setting a different value raises <see cref="onValueChanged"/>.</summary>
    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction from 0 (left) to 1 (right).</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, _value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    public void OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData);

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    private void SetFromPointer(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsInteractable())
        {
            return;
        }
        var rect = rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.position, eventData.pressEventCamera, out var local))
        {
            return;
        }
        var r = rect.rect;
        normalizedValue = r.width <= 0f ? 0f : Mathf.Clamp01((local.x - r.xMin) / r.width);
    }

    private void Set(float input, bool notify)
    {
        if (!float.IsFinite(input))
        {
            return;
        }
        var low = Mathf.Min(_minValue, _maxValue);
        var high = Mathf.Max(_minValue, _maxValue);
        var next = Mathf.Clamp(input, low, high);
        if (_wholeNumbers)
        {
            next = Mathf.Round(next);
        }
        if (next == _value)
        {
            return;
        }
        _value = next;
        if (notify)
        {
            onValueChanged.Invoke(next);
        }
    }
}
