using System.Numerics;

namespace Engine;

/// <summary>
/// A horizontal value control. <see cref="Value"/> is clamped to <see cref="MinValue"/>..<see cref="MaxValue"/>
/// (and rounded with <see cref="WholeNumbers"/>); a change raises <see cref="OnValueChanged"/> and moves the
/// fill and the handle: <see cref="FillRect"/> is stretched from the left to the value, <see cref="FillImage"/>
/// (when it has a fill method) gets the normalised value as its fill amount, and <see cref="HandleRect"/> is
/// anchored at the value. Pressing or dragging on the slider sets the value from the pointer's x while the slider
/// and its panel groups are interactable.
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private RectLayout? fillRect;
    private RectLayout? handleRect;
    private Image? fillImage;

    public GameEvent<float> OnValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    public bool IsInteractable => Interactable && PanelGroup.Evaluate(SceneObject).Interactable;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            if (maxValue < minValue) maxValue = minValue;
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            if (minValue > maxValue) minValue = maxValue;
            Set(this.value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Value mapped to 0..1 across the range.</summary>
    public float NormalizedValue
    {
        get => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;
        set => Value = minValue + (maxValue - minValue) * Mathf.Clamp01(value);
    }

    public RectLayout? FillRect
    {
        get => fillRect;
        set { fillRect = value; UpdateVisuals(); }
    }

    public Image? FillImage
    {
        get => fillImage;
        set { fillImage = value; UpdateVisuals(); }
    }

    public RectLayout? HandleRect
    {
        get => handleRect;
        set { handleRect = value; UpdateVisuals(); }
    }

    /// <summary>The area whose width maps to the value range (the slider's own rectangle when null).</summary>
    public RectLayout? TrackRect { get; set; }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = minValue;
        v = Math.Clamp(v, minValue, maxValue);
        if (wholeNumbers) v = MathF.Round(v);
        v = Math.Clamp(v, minValue, maxValue);
        var changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (fillRect is not null && fillRect.Alive)
        {
            fillRect.AnchorMin = new Vector2(0f, fillRect.AnchorMin.Y);
            fillRect.AnchorMax = new Vector2(n, fillRect.AnchorMax.Y);
        }
        if (fillImage is not null && fillImage.Alive && fillImage.FillMethod != FillMethod.None) fillImage.FillAmount = n;
        if (handleRect is not null && handleRect.Alive)
        {
            handleRect.AnchorMin = new Vector2(n, handleRect.AnchorMin.Y);
            handleRect.AnchorMax = new Vector2(n, handleRect.AnchorMax.Y);
        }
    }

    private void SetFromPointer(Vector2 position)
    {
        if (!IsInteractable) return;
        var track = TrackRect ?? GetComponent<RectLayout>();
        if (track is null) return;
        var r = track.ScreenRect;
        if (r.Width <= 0f) return;
        NormalizedValue = (position.X - r.X) / r.Width;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData.Position);

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData) => SetFromPointer(eventData.Position);

    void IDragHandler.OnDrag(PointerEventData eventData) => SetFromPointer(eventData.Position);
}
