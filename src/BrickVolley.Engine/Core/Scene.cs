using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace BrickVolley.Engine;

/// <summary>
/// The tree of objects and the bookkeeping of component life cycles: which components get
/// per-frame and per-step calls, which still wait for Start, and what is destroyed at the end of
/// the frame.
/// </summary>
public sealed class Scene
{
    internal readonly List<Transform> roots = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> startBuffer = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<Component> deferred = new();
    private int buildDepth;
    private bool listsNeedCompaction;

    // Shared by the engines of every thread (tools run games side by side).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool update, bool late, bool fixedUpd)> overrides = new();

    public IReadOnlyList<Transform> Roots => roots;

    internal void Register(GameObject go) => roots.Add(go.Transform);
    internal void AddRoot(Transform t) { if (!roots.Contains(t)) roots.Add(t); }
    internal void RemoveRoot(Transform t) => roots.Remove(t);
    internal int RootIndex(Transform t) => roots.IndexOf(t);

    /// <summary>
    /// While a template is being built its components are not woken, so that the builder can wire
    /// their fields first; everything is woken when the outermost build ends.
    /// </summary>
    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (--buildDepth > 0) return;
        buildDepth = 0;
        for (int i = 0; i < deferred.Count; i++)
        {
            var c = deferred[i];
            if (!c.destroyed && c.GameObject.ActiveInHierarchy) ActivateComponent(c);
        }
        deferred.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        // The type comes straight from the component, whose class keeps its methods for this look-up.
        var t = c.GetType();
        if (!overrides.TryGetValue(t, out var o))
        {
            o = (Overrides(t, "Update"), Overrides(t, "LateUpdate"), Overrides(t, "FixedUpdate"));
            overrides.TryAdd(t, o);
        }
        if (o.update) updaters.Add(c);
        if (o.late) lateUpdaters.Add(c);
        if (o.fixedUpd) fixedUpdaters.Add(c);
    }

    private static bool Overrides([DynamicallyAccessedMembers(Component.LookedUpMethods)] Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return m != null && m.DeclaringType != typeof(Component);
    }

    internal void ActivateComponent(Component c)
    {
        if (c.destroyed) return;
        if (buildDepth > 0) { deferred.Add(c); return; }
        if (!c.awoken)
        {
            c.awoken = true;
            c.Awake();
            if (c.destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.enabledInHierarchy)
        {
            c.enabledInHierarchy = true;
            c.OnEnable();
            if (!c.started) pendingStart.Add(c);
        }
    }

    internal void DeactivateComponent(Component c)
    {
        if (c.enabledInHierarchy)
        {
            c.enabledInHierarchy = false;
            c.OnDisable();
        }
        // Routines belong to an active object: deactivating it stops them, as a player of the
        // original platform would expect.
        EngineContext.CurrentOrNull?.Routines.StopAll(c);
    }

    internal void RefreshComponent(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) ActivateComponent(c);
        else if (c.enabledInHierarchy)
        {
            c.enabledInHierarchy = false;
            c.OnDisable();
        }
    }

    internal void QueueDestroy(EngineObject o) => destroyQueue.Add(o);

    internal void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        startBuffer.Clear();
        startBuffer.AddRange(pendingStart);
        pendingStart.Clear();
        for (int i = 0; i < startBuffer.Count; i++)
        {
            var c = startBuffer[i];
            // One switched off again before its first frame leaves the queue: switching it on puts
            // it back (ActivateComponent). Kept here it would be walked every frame, and a volley
            // parks thousands of balls switched off.
            if (c.started || c.destroyed || !c.enabledInHierarchy) continue;
            c.started = true;
            try { c.Start(); }
            catch (Exception e) { EngineContext.Report(e, c); }
        }
        startBuffer.Clear();
    }

    internal void RunFixedUpdate()
    {
        for (int i = 0; i < fixedUpdaters.Count; i++)
        {
            var c = fixedUpdaters[i];
            if (c.enabledInHierarchy && c.started && !c.destroyed)
            {
                try { c.FixedUpdate(); }
                catch (Exception e) { EngineContext.Report(e, c); }
            }
        }
    }

    internal void RunUpdate()
    {
        for (int i = 0; i < updaters.Count; i++)
        {
            var c = updaters[i];
            if (c.enabledInHierarchy && c.started && !c.destroyed)
            {
                try { c.Update(); }
                catch (Exception e) { EngineContext.Report(e, c); }
            }
        }
    }

    internal void RunLateUpdate()
    {
        for (int i = 0; i < lateUpdaters.Count; i++)
        {
            var c = lateUpdaters[i];
            if (c.enabledInHierarchy && c.started && !c.destroyed)
            {
                try { c.LateUpdate(); }
                catch (Exception e) { EngineContext.Report(e, c); }
            }
        }
    }

    /// <summary>Removes everything that was destroyed during the frame.</summary>
    internal void FlushDestroyed()
    {
        if (destroyQueue.Count == 0)
        {
            if (listsNeedCompaction) Compact();
            return;
        }
        // Destroying can queue more (OnDestroy hooks); keep going until the queue is empty.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject go when !go.destroyed:
                    DestroyTree(go.Transform);
                    go.Transform.DetachFromParentForDestroy();
                    break;
                case Component c when !c.destroyed:
                    DestroyComponent(c);
                    c.GameObject.RemoveComponent(c);
                    break;
            }
        }
        destroyQueue.Clear();
        Compact();
    }

    private void DestroyTree(Transform t)
    {
        for (int i = 0; i < t.children.Count; i++) DestroyTree(t.children[i]);
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++) DestroyComponent(comps[i]);
        t.GameObject.MarkDestroyed();
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledInHierarchy)
        {
            c.enabledInHierarchy = false;
            c.OnDisable();
        }
        EngineContext.CurrentOrNull?.Routines.StopAll(c);
        c.OnDestroy();
        c.destroyed = true;
        listsNeedCompaction = true;
    }

    private void Compact()
    {
        listsNeedCompaction = false;
        updaters.RemoveAll(static c => c.destroyed);
        lateUpdaters.RemoveAll(static c => c.destroyed);
        fixedUpdaters.RemoveAll(static c => c.destroyed);
        pendingStart.RemoveAll(static c => c.destroyed);
    }

    /// <summary>Every live component of type T in the scene, active or not.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var result = new List<T>();
        foreach (var r in roots)
            if (!r.GameObject.destroyPending) r.GameObject.GetComponentsInChildren(result, true);
        return result;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GameObject.GetComponentInChildren<T>(true);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A root object by name.</summary>
    public GameObject? FindRoot(string name)
    {
        foreach (var r in roots) if (r.GameObject.Name == name && !r.GameObject.destroyPending) return r.GameObject;
        return null;
    }
}
