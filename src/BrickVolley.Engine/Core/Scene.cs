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
    // Only the components that take the call now, in the order they were added: a game holds far
    // more switched off (pooled balls and effects, closed screens) than running.
    private readonly CallList updaters = new();
    private readonly CallList lateUpdaters = new();
    private readonly CallList fixedUpdaters = new();
    private long nextCallOrder;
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
        c.callOrder = ++nextCallOrder;
        c.calls = (byte)((o.update ? CallUpdate : 0) | (o.late ? CallLate : 0) | (o.fixedUpd ? CallFixed : 0));
    }

    private const byte CallUpdate = 1, CallLate = 2, CallFixed = 4;

    /// <summary>Puts a component into the call lists or takes it out, as it now takes its calls or not.</summary>
    private void Reconsider(Component c)
    {
        bool live = c.started && c.enabledInHierarchy && !c.destroyed;
        if (live == c.takesCalls || c.calls == 0) return;
        c.takesCalls = live;
        if ((c.calls & CallUpdate) != 0) updaters.Set(c, live);
        if ((c.calls & CallLate) != 0) lateUpdaters.Set(c, live);
        if ((c.calls & CallFixed) != 0) fixedUpdaters.Set(c, live);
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
            Reconsider(c);
            c.OnEnable();
            if (!c.started) pendingStart.Add(c);
        }
    }

    internal void DeactivateComponent(Component c)
    {
        if (c.enabledInHierarchy)
        {
            c.enabledInHierarchy = false;
            Reconsider(c);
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
            Reconsider(c);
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
            Reconsider(c);
            try { c.Start(); }
            catch (Exception e) { EngineContext.Report(e, c); }
        }
        startBuffer.Clear();
    }

    internal void RunFixedUpdate() => Run(fixedUpdaters, CallFixed);

    internal void RunUpdate() => Run(updaters, CallUpdate);

    internal void RunLateUpdate() => Run(lateUpdaters, CallLate);

    /// <summary>
    /// Calls every component of the list in the order they were added. A call may switch others
    /// on or off: one switched on that comes later is called in this pass, one that comes earlier
    /// waits for the next, one switched off before its turn is not called.
    /// </summary>
    private static void Run(CallList list, byte kind)
    {
        int version = list.Version;
        for (int i = 0; i < list.Count;)
        {
            var c = list[i];
            try
            {
                if (kind == CallUpdate) c.Update();
                else if (kind == CallLate) c.LateUpdate();
                else c.FixedUpdate();
            }
            catch (Exception e) { EngineContext.Report(e, c); }
            if (list.Version == version) i++;
            else
            {
                version = list.Version;
                i = list.After(c.callOrder);
            }
        }
    }

    /// <summary>Components in the order they were added (by <see cref="Component.callOrder"/>).</summary>
    private sealed class CallList
    {
        private Component[] items = new Component[16];

        public int Count { get; private set; }

        /// <summary>Bumped by every change, so a pass in progress can find its place again.</summary>
        public int Version { get; private set; }

        public Component this[int i] => items[i];

        public void Set(Component c, bool present)
        {
            int at = After(c.callOrder);
            if (present)
            {
                if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
                Array.Copy(items, at, items, at + 1, Count - at);
                items[at] = c;
                Count++;
            }
            else
            {
                int i = at - 1;
                if (i < 0 || !ReferenceEquals(items[i], c)) return;
                Array.Copy(items, i + 1, items, i, Count - i - 1);
                items[--Count] = null!;
            }
            Version++;
        }

        /// <summary>The index of the first component added after <paramref name="order"/>.</summary>
        public int After(long order)
        {
            int lo = 0, hi = Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (items[mid].callOrder <= order) lo = mid + 1;
                else hi = mid;
            }
            return lo;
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
            Reconsider(c);
            c.OnDisable();
        }
        EngineContext.CurrentOrNull?.Routines.StopAll(c);
        c.OnDestroy();
        c.destroyed = true;
        Reconsider(c);
        listsNeedCompaction = true;
    }

    private void Compact()
    {
        listsNeedCompaction = false;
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
