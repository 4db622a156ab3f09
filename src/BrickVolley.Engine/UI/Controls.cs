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
            catch (Exception e) { Log.Error($"Click action failed: {e}"); EngineContext.Current?.ReportException(e); }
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
            catch (Exception e) { Log.Error($"Value action failed: {e}"); EngineContext.Current?.ReportException(e); }
        }
    }
}

/// <summary>A clickable control. A click is a press and a release on the same button.</summary>
public class Button : Component
{
    public UIEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>The graphic that shows the pressed state (darkened and slightly shrunk while held).</summary>
    public Graphic TargetGraphic { get; set; }

    /// <summary>True while the pointer holds the button down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The click as the pointer delivers it; subclasses add their own step first.</summary>
    public virtual void OnPointerClick() => Click();

    /// <summary>Performs the click actions.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch. Changing <see cref="IsOn"/> fires <see cref="OnValueChanged"/> when the value changes.</summary>
public class Toggle : Component
{
    private bool isOn;
    public UIEvent<bool> OnValueChanged { get; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>Shown while the toggle is on.</summary>
    public GameObject OnMark { get; set; }
    /// <summary>Shown while the toggle is off.</summary>
    public GameObject OffMark { get; set; }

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
        if (!Interactable || !IsActiveAndEnabled) return;
        IsOn = !IsOn;
    }

    protected void RefreshMarks()
    {
        OnMark?.SetActive(isOn);
        OffMark?.SetActive(!isOn);
    }
}
