using System.Globalization;
using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, set by dragging along the control or from code.
/// Every change of the value, from the pointer or from code, calls the handlers once with the
/// new value; setting the value it already has calls nothing. The fill rectangle grows from
/// the start side to the value and the handle sits at the value.
/// </summary>
public sealed class Slider : Selectable
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>The rectangle stretched from the start to the value (anchors are set by the slider).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The rectangle placed at the value; its parent is the track the pointer works along.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>A label that shows the value, when the slider has one.</summary>
    public TextLabel? ValueLabel { get; set; }

    /// <summary>How <see cref="ValueLabel"/> writes the value: a .NET number format ("0", "0%", "0.0").</summary>
    public string ValueFormat { get; set; } = "0.##";

    public CallList OnValueChanged { get; set; } = new();

    public float MinValue
    {
        get => _minValue;
        set
        {
            ChangeRange(() => _minValue = value);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            ChangeRange(() => _maxValue = value);
        }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            ChangeRange(() => _wholeNumbers = value);
        }
    }

    /// <summary>
    /// The value, kept inside the range. Content may set it before the range (files list
    /// fields in any order), so until the slider is live it is stored as given and kept in
    /// range when read.
    /// </summary>
    public float Value
    {
        get => Normalize(_value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 at the minimum.</summary>
    [NotInContent]
    public float NormalizedValue
    {
        get => MathF.Abs(_maxValue - _minValue) < 1e-6f ? 0f : (Value - _minValue) / (_maxValue - _minValue);
        set => Value = _minValue + ((_maxValue - _minValue) * Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        _value = Normalize(_value);
        UpdateVisuals();
    }

    protected internal override void OnPointerDown(Vector2 windowPoint) => SetFromPointer(windowPoint);

    protected internal override void OnPointerDrag(Vector2 windowPoint) => SetFromPointer(windowPoint);

    private void SetFromPointer(Vector2 windowPoint)
    {
        var track = (HandleRect?.Transform.Parent ?? FillRect?.Transform.Parent)?.GameObject ?? GameObject;
        var node = UiSpace.Resolve(track);
        var rect = node.Rect;
        var local = node.Map.Inverse(windowPoint);
        var along = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft
            ? (rect.Width <= 0f ? 0f : (local.X - rect.X) / rect.Width)
            : (rect.Height <= 0f ? 0f : (local.Y - rect.Y) / rect.Height);
        along = Math.Clamp(along, 0f, 1f);
        NormalizedValue = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? 1f - along : along;
    }

    private float Normalize(float value)
    {
        var low = MathF.Min(_minValue, _maxValue);
        var high = MathF.Max(_minValue, _maxValue);
        var clamped = Math.Clamp(value, low, high);
        return _wholeNumbers ? MathF.Round(clamped) : clamped;
    }

    private void Set(float value, bool notify)
    {
        if (!IsLive)
        {
            _value = value;
            return;
        }

        var previous = Normalize(_value);
        _value = Normalize(value);
        UpdateVisuals();
        if (notify && _value != previous)
        {
            OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>A new range may move the value into it, which notifies like any change.</summary>
    private void ChangeRange(Action apply)
    {
        var before = Value;
        apply();
        if (!IsLive)
        {
            return;
        }

        _value = Normalize(before);
        UpdateVisuals();
        if (_value != before)
        {
            OnValueChanged.Invoke(_value);
        }
    }

    private void UpdateVisuals()
    {
        if (ValueLabel is not null)
        {
            ValueLabel.Text = Value.ToString(ValueFormat, CultureInfo.InvariantCulture);
        }

        var n = NormalizedValue;
        var horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (horizontal)
            {
                (min.X, max.X) = reversed ? (1f - n, 1f) : (0f, n);
            }
            else
            {
                (min.Y, max.Y) = reversed ? (1f - n, 1f) : (0f, n);
            }

            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }

        if (HandleRect is not null)
        {
            var at = reversed ? 1f - n : n;
            HandleRect.AnchorMin = horizontal ? new Vector2(at, 0f) : new Vector2(0f, at);
            HandleRect.AnchorMax = horizontal ? new Vector2(at, 1f) : new Vector2(1f, at);
        }
    }
}
