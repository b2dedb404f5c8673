namespace Hubbub.Engine.UI;

/// <summary>
/// A value in a range shown by a fill: <see cref="FillRect"/>'s right anchor follows the value
/// (its image is the bar). Dragging the pointer across it sets the value when interactable.
/// </summary>
public sealed class Slider : Selectable
{
    private float minValue;
    private float maxValue = 1f;
    private float value;

    /// <summary>A display bar by default: only sliders meant for input take the pointer.</summary>
    public Slider() => Interactable = false;

    /// <summary>Lower end of the range.</summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value); } }

    /// <summary>Upper end of the range.</summary>
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value); } }

    /// <summary>Round the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The value, kept within the range.</summary>
    public float Value { get => value; set => Set(value); }

    /// <summary>The value as a fraction of the range, 0..1 (0 when the range is empty).</summary>
    public float NormalizedValue => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;

    /// <summary>The rectangle of the fill ("Fill Area" → "Fill"), stretched from the left to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Raised with the new value on every change.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    private void Set(float v)
    {
        if (!float.IsFinite(v)) v = minValue;
        var lo = System.Math.Min(minValue, maxValue);
        var hi = System.Math.Max(minValue, maxValue);
        v = System.Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != value;
        value = v;
        UpdateFill();
        if (changed) OnValueChanged.Invoke(v);
    }

    /// <summary>Moves the fill's right anchor to the value.</summary>
    public void UpdateFill()
    {
        if (FillRect == null) return;
        FillRect.AnchorMin = new System.Numerics.Vector2(0, FillRect.AnchorMin.Y);
        FillRect.AnchorMax = new System.Numerics.Vector2(NormalizedValue, FillRect.AnchorMax.Y);
    }

    /// <inheritdoc />
    protected internal override void OnPointerDown(System.Numerics.Vector2 point, CanvasRect rect) => OnPointerDrag(point, rect);

    /// <inheritdoc />
    protected internal override void OnPointerDrag(System.Numerics.Vector2 point, CanvasRect rect)
    {
        if (rect.Width <= 0) return;
        var t = System.Math.Clamp((point.X - rect.X) / rect.Width, 0f, 1f);
        Value = minValue + t * (maxValue - minValue);
    }
}
