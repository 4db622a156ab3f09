using System.Collections;
using System.Diagnostics.CodeAnalysis;
using BrickVolley.Engine.Routines;

namespace BrickVolley.Engine;

/// <summary>
/// A piece of behaviour attached to a <see cref="GameObject"/>. The life-cycle hooks are called by
/// the frame loop: Awake once when the object is first active, Start before the first Update,
/// OnEnable/OnDisable whenever it becomes active or inactive in the hierarchy.
/// </summary>
// The scene looks up which of the frame methods a component's class overrides: a trimmed
// program keeps the methods of every component class for that.
[DynamicallyAccessedMembers(LookedUpMethods)]
public abstract class Component : EngineObject
{
    internal const DynamicallyAccessedMemberTypes LookedUpMethods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledInHierarchy; // OnEnable has been delivered and not yet matched by OnDisable
    internal long callOrder;          // when the scene first saw it: the order of its per-frame calls
    internal byte calls;              // which per-frame calls its type takes (update, late, fixed)
    internal bool takesCalls;         // started, enabled in the hierarchy and not destroyed: in the scene's call lists

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public RectTransform? RectTransform => GameObject.Transform as RectTransform;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }

    /// <summary>Disabled components receive no updates; disabled colliders take no contacts.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject?.RefreshEnabledState(this);
            OnEnabledChanged();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && GameObject != null && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected virtual void OnEnabledChanged() { }

    /// <summary>Called when the parent or the size of the owning rectangle changed (layout, anchors).</summary>
    protected internal virtual void OnTransformChanged() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>
    /// Starts a timed routine owned by this component. It runs at once up to its first wait and stops
    /// when the component's object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => EngineContext.Current.Routines.Start(routine, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => EngineContext.CurrentOrNull?.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}
