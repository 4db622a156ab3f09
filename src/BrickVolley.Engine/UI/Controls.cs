using System.Numerics;

namespace BrickVolley.Engine.UI;

/// <summary>A list of actions invoked in order; actions may be added while it runs.</summary>
public sealed class UIEvent
{
    private readonly List<Action> actions = new();
    public void AddListener(Action a) { if (a != null) actions.Add(a); }
    public void RemoveListener(Action a) => actions.Remove(a);
    public void RemoveAllListeners() => actions.Clear();
    public int Count => actions.Count;

    public void Invoke()
    {
        for (int i = 0; i < actions.Count; i++)
        {
            try { actions[i](); }
            catch (Exception e) { Log.Error($"Click action failed: {e}"); EngineContext.CurrentOrNull?.ReportException(e); }
        }
    }
}

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> actions = new();
    public void AddListener(Action<T> a) { if (a != null) actions.Add(a); }
    public void RemoveListener(Action<T> a) => actions.Remove(a);
    public void RemoveAllListeners() => actions.Clear();
    public int Count => actions.Count;

    public void Invoke(T value)
    {
        for (int i = 0; i < actions.Count; i++)
        {
            try { actions[i](value); }
            catch (Exception e) { Log.Error($"Value action failed: {e}"); EngineContext.CurrentOrNull?.ReportException(e); }
        }
    }
}

/// <summary>A clickable control. A click is a press and a release on the same button; Enter, Space or a controller's A on the focused button is one too.</summary>
public class Button : Component, IPointerClickHandler, IFocusable
{
    private Graphic? tinted;
    private Vector2 pressedScale;
    private bool scaled;

    /// <summary>Local scale factor while held.</summary>
    public float PressedScale { get; set; } = 0.95f;
    /// <summary>Colour multiplied into the target graphic while held.</summary>
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public UIEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>The graphic that shows the pressed state (darkened and slightly shrunk while held).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>True while the pointer holds the button down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether the keyboard and the controller stop at it (a backdrop that closes its dialog does not).</summary>
    public bool Focusable { get; set; } = true;

    public bool CanFocus => Focusable && IsInteractable();

    /// <summary>The focused button pressed from the keyboard or the controller: the click as the pointer gives it.</summary>
    public void Activate()
    {
        if (IsInteractable()) OnPointerClick();
    }

    public RectTransform? FocusRect => RectTransform;

    /// <summary>The click as the pointer delivers it; subclasses add their own step first.</summary>
    public virtual void OnPointerClick() => Click();

    /// <summary>Performs the click actions.</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Interactable, active, and not inside a canvas group that switches interaction off.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnPointerClick();
    }

    /// <summary>Shows or clears the held look: the target graphic darkened, the button slightly shrunk.</summary>
    internal void SetPressedVisual(bool pressed)
    {
        if (IsPressed == pressed) return;
        IsPressed = pressed;
        var tr = Transform;
        if (pressed)
        {
            tinted = TargetGraphic ?? GetComponent<Graphic>();
            if (tinted != null) tinted.StateTint = PressedTint;
            pressedScale = tr.LocalScale * PressedScale;
            tr.LocalScale = pressedScale;
            scaled = true;
        }
        else
        {
            if (tinted != null) tinted.StateTint = Color.White;
            tinted = null;
            // A tween that took over the scale meanwhile keeps it; otherwise undo the shrink.
            if (scaled && tr.LocalScale == pressedScale && PressedScale != 0) tr.LocalScale = pressedScale / PressedScale;
            scaled = false;
        }
    }

    protected internal override void OnDisable()
    {
        if (IsPressed) SetPressedVisual(false);
    }
}

/// <summary>An on/off switch. Changing <see cref="IsOn"/> fires <see cref="OnValueChanged"/> when the value changes.</summary>
public class Toggle : Component, IPointerClickHandler, IFocusable
{
    private bool isOn;
    public UIEvent<bool> OnValueChanged { get; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>Shown while the toggle is on.</summary>
    public GameObject? OnMark { get; set; }
    /// <summary>Shown while the toggle is off.</summary>
    public GameObject? OffMark { get; set; }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            RefreshMarks();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        RefreshMarks();
    }

    /// <summary>Flips the switch as a click does.</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        IsOn = !IsOn;
    }

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    public bool CanFocus => IsInteractable();

    public void Activate() => Click();

    public RectTransform? FocusRect => RectTransform;

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Click();

    protected internal override void Awake() => RefreshMarks();

    protected void RefreshMarks()
    {
        OnMark?.SetActive(isOn);
        OffMark?.SetActive(!isOn);
    }
}
