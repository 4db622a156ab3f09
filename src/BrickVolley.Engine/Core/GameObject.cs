/*
 * Holds an object's component list and active flag, and passes changes in either on to the scene
 * and the physics. A new object registers its transform with the current scene as a root, if an
 * engine context exists. Adding a component stores it here first, then lets the scene work out its
 * per-frame calls and, on an active object, wake it. Destruction is driven by the scene, which
 * runs the components' hooks and then calls back to mark the object or drop a single component.
 * The lookups walk the same list and recurse through child transforms.
 */
using System.Diagnostics.CodeAnalysis;

namespace BrickVolley.Engine;

/// <summary>An object of the scene tree: a name, a layer, a transform, components and an active flag.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new(4);
    private bool activeSelf = true;
    private string name;

    /// <summary>Bumped whenever the component list changes, so caches keyed on it can refresh.</summary>
    internal int ComponentVersion;

    public GameObject(string? name = "GameObject", bool isRect = false)
    {
        // A null name becomes "GameObject" here, whereas the Name setter turns null into an empty
        // string.
        this.name = name ?? "GameObject";
        Transform transform = isRect ? new RectTransform() : new Transform();
        transform.GameObject = this;
        Transform = transform;
        // Added directly because AttachComponent refuses transforms. It therefore comes first in
        // the list, leaves ComponentVersion at 0 and gets no Awake or Update from the scene.
        components.Add(transform);
        EngineContext.CurrentOrNull?.Scene.Register(this);
    }

    /// <summary>A user-interface object whose transform is a rectangle.</summary>
    public static GameObject CreateRect(string name, Transform? parent = null)
    {
        var go = new GameObject(name, true);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    public static GameObject Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name, false);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    public string Name { get => name; set => name = value ?? ""; }

    private int layer;

    /// <summary>Physics layer of the object (0 to 31).</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            // The physics learns from it that which objects meet may have changed without anything moving.
            EngineContext.CurrentOrNull?.Physics.LayerChanged();
        }
    }

    /// <summary>Free-form tag for lookups.</summary>
    public string Tag { get; set; } = "";

    public Transform Transform { get; }
    /// <summary>The rectangle of a user-interface object (made with <see cref="CreateRect"/>); other objects have none.</summary>
    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{name}' is not a user-interface object and has no rectangle");

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Needs the object and its whole parent chain switched on, so the cost grows with depth. A
    /// destroyed object is inactive whatever its flags say.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return !destroyed;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Read before and after the flag changes, because only a change in the effective state is
        // propagated. Under a switched-off parent, SetActive(true) gives false both times: the
        // flag is stored and no component is woken.
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Transform.PropagateActivation(nowActive);
    }

    /// <summary>
    /// On an active object Awake and OnEnable run before this returns, so fields the caller sets
    /// afterwards come too late for them. Between Scene.BeginBuild and EndBuild the waking is
    /// deferred, which leaves time to set them.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        var c = (Component?)Activator.CreateInstance(type) ?? throw new ArgumentException($"{type} cannot be created", nameof(type));
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        c.GameObject = this;
        components.Add(c);
        ComponentVersion++;
        var ctx = EngineContext.Current;
        ctx.Physics.StructureChanged();
        // Must precede activation: it assigns the call order and the set of calls by which the
        // scene files the component in its update lists.
        ctx?.Scene.OnComponentAdded(c);
        if (ActiveInHierarchy) ctx?.Scene.ActivateComponent(c);
    }

    internal void RemoveComponent(Component c)
    {
        // A component not in the list changes nothing, so caches keyed on the version stay valid.
        if (!components.Remove(c)) return;
        ComponentVersion++;
        EngineContext.CurrentOrNull?.Physics.StructureChanged();
    }

    internal void RefreshEnabledState(Component c)
    {
        EngineContext.CurrentOrNull?.Scene.RefreshComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // Returns the first match in list order; T may be an interface. Destroyed components are
        // skipped because destroying a whole object leaves them in its list.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    /// <summary>
    /// Appends without clearing, which CollectInChildren and Scene.FindAll rely on to gather many
    /// objects into one list.
    /// </summary>
    public void GetComponents<T>(List<T> result) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) result.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth first: the object itself, then each child's whole subtree before the next
    /// sibling.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!includeInactive && !child.activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
        => CollectInChildren(result, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Looks at each object's own flag from the starting object down; parents above the start
        // are not consulted.
        if (!includeInactive && !activeSelf) return;
        GetComponents(list);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Title").</summary>
    public GameObject? Find(string path) => Transform.Find(path)?.GameObject;

    /// <summary>
    /// The scene calls this after the children and components have been destroyed, so their
    /// OnDestroy hooks run before the object counts as destroyed.
    /// </summary>
    internal void MarkDestroyed() => destroyed = true;

    public override string ToString() => name;
}
