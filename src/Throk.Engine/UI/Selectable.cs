using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// A control the pointer works: it shows its state (normal, highlighted under the mouse,
/// pressed, disabled) by tinting its target graphic, the graphic on its own object unless
/// content names another. It is usable while <see cref="Interactable"/> is set, it is
/// active, and no canvas group above it is switched off.
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; none means the graphic on this object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The state shown this frame.</summary>
    public SelectionState State { get; private set; }

    /// <summary>Usable now: interactable, active, and not inside a switched-off canvas group.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        for (var t = Transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is not null && group.Enabled && !group.Interactable)
            {
                return false;
            }
        }

        return true;
    }

    protected override void OnEnable() => Engine.GetSystem<UiSystem>().Add(this);

    protected override void OnDisable()
    {
        Engine.FindSystem<UiSystem>()?.Remove(this);
        ShowState(SelectionState.Normal);
    }


    /// <summary>A finger went down on this control (it is interactable).</summary>
    protected internal virtual void OnPointerDown(Vector2 windowPoint)
    {
    }

    /// <summary>A finger that went down on this control moved, wherever it is now.</summary>
    protected internal virtual void OnPointerDrag(Vector2 windowPoint)
    {
    }

    /// <summary>A finger that went down on this control came up, wherever it is now.</summary>
    protected internal virtual void OnPointerUp()
    {
    }

    /// <summary>A finger that went down on this control came up over it, and it is still interactable.</summary>
    protected internal virtual void OnPointerClick()
    {
    }

    internal void ShowState(SelectionState state)
    {
        State = state;
        var graphic = TargetGraphic ?? GameObject.GetComponent<Graphic>();
        if (graphic is not null)
        {
            graphic.StateTint = state switch
            {
                SelectionState.Highlighted => HighlightedColor,
                SelectionState.Pressed => PressedColor,
                SelectionState.Disabled => DisabledColor,
                _ => NormalColor,
            };
        }
    }

    /// <summary>
    /// On an object of a running scene, active or not: changes from code notify handlers.
    /// Content loading (into a scene not yet running) and template copies set values without.
    /// </summary>
    protected bool IsLive => GameObjectOrNull?.Scene is { IsRunning: true } && !IsDestroyed;
}

/// <summary>A control that calls its handlers when a press is released over it.</summary>
public sealed class Button : Selectable
{
    public CallList OnClick { get; set; } = new();

    protected internal override void OnPointerClick() => OnClick.Invoke();
}

/// <summary>
/// An on/off control. A click flips it; setting <see cref="IsOn"/> from code also notifies
/// the handlers, but only when the value changes. The checkmark is drawn only while on.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public Graphic? Checkmark { get; set; }

    public CallList OnValueChanged { get; set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowCheckmark();
    }

    protected internal override void OnPointerClick() => IsOn = !IsOn;

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        ShowCheckmark();
        if (notify && IsLive)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowCheckmark()
    {
        if (Checkmark is not null)
        {
            Checkmark.Enabled = _isOn;
        }
    }
}
