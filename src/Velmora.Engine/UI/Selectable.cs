/*
 * Holds the shared state of controls and builds the button, the toggle and the toggle group on it.
 * Pointer events only set flags; State derives the current state from them on each read, and
 * Update passes it to ApplyTint, which fades the target graphic. Button and Toggle add click
 * handling that checks IsInteractable first. A toggle that turns on tells its group, which turns
 * the other members off through their own IsOn setters, so their events are raised too.
 */
namespace Velmora.Engine;

public enum SelectionTransition
{
    None,
    ColorTint,
}

[Flags]
public enum PointerButtons
{
    None = 0,
    Left = 1,
    Right = 2,
    Middle = 4,
}

/// <summary>Tints of a control's states; multiplied into the target graphic's colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float FadeDuration)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f),
        0.1f);
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// Base of the controls: knows whether the pointer is over it or pressing it and whether it has
/// focus, and tints its target graphic to match. A control is interactable only if it and every
/// enclosing canvas group allow it.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private Color fadeFrom = Color.White;
    private Color fadeTo = Color.White;
    private float fadeElapsed;
    /// <summary>
    /// False until the first tint and again after OnDisable; while false, ApplyTint adopts the
    /// target colour without fading from an old one.
    /// </summary>
    private bool hasTint;
    private Graphic? targetGraphic;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that is tinted; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ?? (GameObjectOrNull()?.GetComponent<Graphic>());
        set => targetGraphic = value;
    }

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool HasSelection => EventSystem.CurrentSelected is { } s && ReferenceEquals(s, GameObject);

    /// <summary>
    /// The first match wins, so the order is the priority. A control held down with the pointer
    /// dragged off it is not Pressed: it shows Selected if it has focus, otherwise Normal.
    /// </summary>
    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled :
        IsPointerDown && IsPointerInside ? SelectionState.Pressed :
        IsPointerInside ? SelectionState.Highlighted :
        HasSelection ? SelectionState.Selected :
        SelectionState.Normal;

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable)
        {
            return false;
        }

        // Starts at this object itself and climbs to the root. A disabled canvas group does not
        // block, and one enabled group with Interactable off is enough to block. The walk is
        // repeated on each call, including every read of State.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is CanvasGroup { Enabled: true, Interactable: false })
                {
                    return false;
                }
            }
        }

        return true;
    }

    public virtual void OnPointerEnter(PointerEventData data) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData data) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (data.Button != MouseButton.Left)
        {
            return;
        }

        // Recorded even when the control is not interactable; State tests that first and shows
        // Disabled. Only taking the focus depends on it.
        IsPointerDown = true;
        if (IsInteractable())
        {
            EventSystem.SetSelected(GameObject);
        }
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
        if (data.Button == MouseButton.Left)
        {
            IsPointerDown = false;
        }
    }

    public virtual void OnSelect()
    {
    }

    public virtual void OnDeselect()
    {
    }

    /// <summary>Focuses this control.</summary>
    public void Select() => EventSystem.SetSelected(GameObject);

    protected internal override void OnEnable()
    {
        ApplyTint(true);
    }

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        // A disabled control gives up the focus, but only if it holds it, so another control's
        // focus is left alone.
        if (HasSelection)
        {
            EventSystem.SetSelected(null);
        }

        // White is neutral because the tint is multiplied in. It is restored only if this control
        // applied a tint.
        if (TargetGraphic is { } g && hasTint)
        {
            g.Tint = Color.White;
        }

        hasTint = false;
    }

    protected internal override void Update()
    {
        ApplyTint(false);
    }

    /// <summary>
    /// Lets TargetGraphic answer null after destruction instead of going through GameObject.
    /// </summary>
    private GameObject? GameObjectOrNull() => IsDestroyed ? null : GameObject;

    private void ApplyTint(bool instant)
    {
        if (Transition != SelectionTransition.ColorTint || TargetGraphic is not { } g || !EngineObject.IsAlive(g))
        {
            return;
        }

        var c = Colors;
        var target = State switch
        {
            SelectionState.Disabled => c.Disabled,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Highlighted => c.Highlighted,
            SelectionState.Selected => c.Selected,
            _ => c.Normal,
        };

        // A new target restarts the fade from the tint now on the graphic, not from the old
        // target, so a fade interrupted halfway continues without a jump.
        if (target != fadeTo || !hasTint)
        {
            fadeFrom = hasTint ? g.Tint : target;
            fadeTo = target;
            fadeElapsed = 0;
            hasTint = true;
        }

        // A duration of zero or less must leave here, because the line at the end divides by it.
        if (instant || c.FadeDuration <= 0)
        {
            fadeElapsed = c.FadeDuration;
            g.Tint = fadeTo;
            return;
        }

        fadeElapsed += Time.UnscaledDeltaTime;
        g.Tint = Color.Lerp(fadeFrom, fadeTo, fadeElapsed / c.FadeDuration);
    }
}

/// <summary>A clickable control. Clicks with the left button only, unless <see cref="ClickButtons"/> says more.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public ButtonClickedEvent OnClick { get; } = new();

    public PointerButtons ClickButtons { get; set; } = PointerButtons.Left;

    public virtual void OnPointerClick(PointerEventData data)
    {
        // The clicked button is tested as a flag: with Left and Right allowed the mask is 3, so a
        // middle click (4) gives 0 and is ignored.
        if (!IsActiveAndEnabled || !IsInteractable() || (ClickButtons & ToFlag(data.Button)) == 0)
        {
            return;
        }

        OnClick.Invoke();
    }

    /// <summary>
    /// Any button other than left or right counts as Middle.
    /// </summary>
    internal static PointerButtons ToFlag(MouseButton b) => b switch
    {
        MouseButton.Left => PointerButtons.Left,
        MouseButton.Right => PointerButtons.Right,
        _ => PointerButtons.Middle,
    };
}

/// <summary>An on/off control; in a group, switching one on switches the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;
    private Graphic? graphic;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            ShowGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            // The old group must let go before the new one takes over, or the toggle would be
            // switched by both. A toggle that is already on wins on joining: the members that were
            // on are switched off.
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (isOn)
            {
                group?.NotifyOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData data)
    {
        if (data.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        // Only clicks are held back here. Setting IsOn to false from code still works, and
        // NotifyOn depends on that to switch the other members off.
        if (isOn && group is { AllowSwitchOff: false })
        {
            return;
        }

        IsOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    protected internal override void OnDestroy() => group?.Unregister(this);

    private void Set(bool value, bool notify)
    {
        // An unchanged value does nothing: no group call and no event.
        if (value == isOn)
        {
            return;
        }

        // Stored before the group is told, so the listeners of toggles being switched off already
        // see this one as on. Their events come before this toggle's own. The notify flag covers
        // this toggle only: SetIsOnWithoutNotify(true) still raises the events of the members it
        // switches off.
        isOn = value;
        if (value)
        {
            group?.NotifyOn(this);
        }

        ShowGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (Graphic is { } g && EngineObject.IsAlive(g))
        {
            g.Enabled = isOn;
        }
    }
}

public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>
    /// The first one that is on in order of registration, or null when none is.
    /// </summary>
    public Toggle? ActiveToggle => toggles.FirstOrDefault(t => t.IsOn);

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t))
        {
            toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        // Works on a copy, because listeners run inside the loop and may move toggles in or out of
        // the group; changing the list during its own enumeration would throw. Switching off does
        // not call NotifyOn, so this does not recurse.
        foreach (var t in toggles.ToArray())
        {
            if (!ReferenceEquals(t, on) && t.IsOn)
            {
                t.IsOn = false;
            }
        }
    }
}
