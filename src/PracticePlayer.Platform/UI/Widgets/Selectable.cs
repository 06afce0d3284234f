namespace PracticePlayer.Platform.UI;

/// <summary>
/// Base of everything that can be clicked: it knows whether it is interactable, hovered or
/// pressed, and shows that on its target graphic (lighter when hovered, lighter still when
/// pressed, faded when it cannot be used).
/// </summary>
public abstract class Selectable : Scene.Component
{
    private bool _interactable = true;

    /// <summary>The graphic that shows the looks; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic;

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public RectTransform Rect => Owner.Rect;

    public bool IsHovered => UI?.Hovered == this;
    public bool IsPressed => UI?.Pressed == this && UI.PressedInside;

    protected UISystem? UI => Owner is null ? null : Engine.GetSystem<UISystem>();

    protected override void OnCreated()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        if (TargetGraphic is not null) TargetGraphic.LookSource = this;
    }

    internal Color LookFor(Color normal)
    {
        // A disabled control is faded as a whole by the drawing pass.
        if (!_interactable) return normal;
        if (IsPressed) return normal.Lighten(Theme.PressedLighten);
        if (IsHovered) return normal.Lighten(Theme.HoverLighten);
        return normal;
    }

    /// <summary>Whether this selectable reacts to the pointer now.</summary>
    public bool IsInteractive => _interactable && IsActiveAndEnabled;
}
