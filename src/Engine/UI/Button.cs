namespace Engine;

/// <summary>
/// A clickable control. A tap that starts and ends on it raises <see cref="OnClick"/> while it and its panel
/// groups are interactable; the target graphic (by default the first graphic on the object) is tinted while
/// pressed and while disabled.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private Graphic? targetGraphic;
    private bool pressed;
    private bool interactable = true;

    public GameEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyTint();
        }
    }

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public Graphic? TargetGraphic
    {
        get
        {
            if (targetGraphic is null || !targetGraphic.Alive) targetGraphic = GetComponent<Graphic>();
            return targetGraphic;
        }
        set
        {
            if (targetGraphic is not null && targetGraphic.Alive) targetGraphic.StateTint = Color.White;
            targetGraphic = value;
            ApplyTint();
        }
    }

    /// <summary>Own flag and every panel group above.</summary>
    public bool IsInteractable => interactable && PanelGroup.Evaluate(SceneObject).Interactable;

    public bool IsPressed => pressed;

    /// <summary>Clicks the button from code (honours interactability).</summary>
    public bool Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable) return false;
        OnClick.Invoke();
        return true;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        pressed = true;
        ApplyTint();
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        ApplyTint();
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Press();

    protected internal override void OnDisable()
    {
        pressed = false;
        ApplyTint();
    }

    protected internal override void LateUpdate() => ApplyTint();

    private void ApplyTint()
    {
        var g = TargetGraphic;
        if (g is null) return;
        g.StateTint = !IsInteractable ? DisabledTint : pressed ? PressedTint : NormalTint;
    }
}
