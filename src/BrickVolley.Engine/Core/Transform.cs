using System.Numerics;

namespace BrickVolley.Engine;

/// <summary>
/// Position, rotation (degrees, counter-clockwise) and scale of an object relative to its parent,
/// and the place of the object among its siblings (later siblings draw on top). World coordinates
/// are canvas units with the origin at the centre of the canvas and y pointing up.
/// </summary>
public class Transform : Component
{
    private Vector2 localPosition;
    private float localRotation;
    private Vector2 localScale = Vector2.One;
    private Transform? parent;
    internal readonly List<Transform> children = new();
    private Matrix3x2 localToWorld = Matrix3x2.Identity;
    private Matrix3x2 worldToLocal = Matrix3x2.Identity;
    private bool worldDirty = true;
    private bool inverseDirty = true;
    private readonly bool plain; // not a rectangle: the position is the stored local position

    public Transform() => plain = GetType() == typeof(Transform);

    // The physics' note of whether this chain is being destroyed, and the epoch it holds for.
    internal int goneEpoch = int.MinValue;
    internal bool gone;

    /// <summary>The physics world that has a static collider on this object and hears when it moves.</summary>
    internal Physics.PhysicsWorld? staticWatch;

    /// <summary>Changes whenever the world transform of this object may have changed.</summary>
    public int WorldVersion { get; private set; }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public virtual Vector2 LocalPosition
    {
        get => localPosition;
        // Assigning an equal value does nothing, so it neither bumps WorldVersion nor reaches the
        // physics watcher.
        set { if (localPosition != value) { localPosition = value; MarkWorldDirty(); } }
    }

    /// <summary>Rotation about the screen axis in degrees.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set { if (localRotation != value) { localRotation = value; MarkWorldDirty(); } }
    }

    public Vector2 LocalScale
    {
        get => localScale;
        set { if (localScale != value) { localScale = value; MarkWorldDirty(); } }
    }

    /// <summary>Raw stored local position; a rectangle computes its own from its anchors.</summary>
    protected Vector2 StoredLocalPosition { get => localPosition; set { if (localPosition != value) { localPosition = value; MarkWorldDirty(); } } }

    public Vector2 Position
    {
        get
        {
            if (!worldDirty) return new Vector2(localToWorld.M31, localToWorld.M32);
            // The place of the origin: the bottom row of the world matrix, which the product takes
            // from the local position and the parent alone, so the own turn and scale (sines and
            // cosines for a spinning ball) need not be worked out to know it.
            var p = ComputedLocalPosition();
            if (parent == null) return p;
            var m = Matrix3x2.CreateTranslation(p) * parent.LocalToWorld;
            return new Vector2(m.M31, m.M32);
        }
        set
        {
            // The parent's inverse matrix turns the world point into its space; without a parent,
            // local and world positions are the same.
            LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
        }
    }

    /// <summary>
    /// <see cref="Position"/>'s setter for the physics, which writes every ball's position every
    /// step: the same sums, without the calls through the properties of a plain transform.
    /// </summary>
    internal void SetPositionFast(Vector2 value)
    {
        if (!plain) { Position = value; return; }
        var p = parent;
        // A destroyed parent counts as none, as everywhere else.
        var local = p is null || p.destroyed ? value : Affine.Point(value, p.WorldToLocal);
        if (localPosition != local) { localPosition = local; MarkWorldDirty(); }
    }

    /// <summary>World rotation in degrees (sum of the chain; scales are assumed not to skew).</summary>
    public float Rotation
    {
        get
        {
            float r = 0;
            // The sum is not wrapped: 350 under a parent at 20 reads as 370.
            for (var t = this; t != null; t = t.parent) r += t.localRotation;
            return r;
        }
        set
        {
            float pr = 0;
            for (var t = parent; t != null; t = t.parent) pr += t.localRotation;
            LocalRotation = value - pr;
        }
    }

    public Vector2 LossyScale
    {
        get
        {
            Vector2 s = Vector2.One;
            // Multiplies component by component and ignores rotation. Under a parent scaled (2,
            // 1), a child turned 90 degrees reports (2, 1) although its own x axis now runs along
            // the unscaled y.
            for (var t = this; t != null; t = t.parent) s *= t.localScale;
            return s;
        }
    }

    public Matrix3x2 LocalMatrix
    {
        get
        {
            var p = ComputedLocalPosition();
            if (localRotation == 0)
                return new Matrix3x2(localScale.X, 0, 0, localScale.Y, p.X, p.Y);
            float rad = localRotation * (MathF.PI / 180f);
            float c = MathF.Cos(rad), s = MathF.Sin(rad);
            // Scales, then rotates, then moves, in the row-vector layout of System.Numerics. With
            // scale (2, 1) and 90 degrees the rows are (0, 2) and (-1, 0), so local (1, 0) lands
            // at p + (0, 2).
            return new Matrix3x2(c * localScale.X, s * localScale.X, -s * localScale.Y, c * localScale.Y, p.X, p.Y);
        }
    }

    public Matrix3x2 LocalToWorld
    {
        get
        {
            if (worldDirty)
            {
                // Row vectors apply the left matrix first, so the local step must stand before the
                // parent's; swapping them would move the object in the wrong space.
                localToWorld = parent == null ? LocalMatrix : LocalMatrix * parent.LocalToWorld;
                worldDirty = false;
                inverseDirty = true;
            }
            return localToWorld;
        }
    }

    public Matrix3x2 WorldToLocal
    {
        get
        {
            if (worldDirty || inverseDirty) RefreshInverse();
            return worldToLocal;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Affine.Point(local, LocalToWorld);
    public Vector2 InverseTransformPoint(Vector2 world) => Affine.Point(world, WorldToLocal);
    public Vector2 TransformVector(Vector2 local) => Affine.Direction(local, LocalToWorld);
    public Vector2 InverseTransformVector(Vector2 world) => Affine.Direction(world, WorldToLocal);

    /// <summary>The position used for the local matrix; rectangles derive it from anchors.</summary>
    protected virtual Vector2 ComputedLocalPosition() => localPosition;

    private void RefreshInverse()
    {
        var m = LocalToWorld;
        if (inverseDirty)
        {
            if (!Matrix3x2.Invert(m, out worldToLocal)) worldToLocal = Matrix3x2.Identity;
            inverseDirty = false;
        }
    }

    // Inlined: a ball is marked every step, and is dirty already from the step before.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    protected void MarkWorldDirty()
    {
        WorldVersion++;
        staticWatch?.StaticMoved();
        if (!worldDirty) MarkDown();
    }

    private void MarkDown()
    {
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkWorldDirty();
    }

    /// <summary>Re-marks this object and its children after something the local matrix depends on changed.</summary>
    protected void InvalidateWorld()
    {
        worldDirty = false; // force the walk even when already dirty
        MarkWorldDirty();
    }

    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("An object cannot be parented under its own child.");
        if (parent == newParent)
            return;
        Vector2 worldPos = default;
        float worldRot = 0;
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; }
        bool wasActive = GameObject.ActiveInHierarchy;
        var scene = EngineContext.CurrentOrNull?.Scene;
        // A ball moved under another parent may have moved under one that is going.
        EngineContext.CurrentOrNull?.Physics.StructureChanged();
        parent?.children.Remove(this);
        if (parent == null) scene?.RemoveRoot(this);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else scene?.AddRoot(this);
        InvalidateWorld();
        if (worldPositionStays)
        {
            Rotation = worldRot;
            Position = worldPos;
        }
        OnParentChanged();
        bool nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive) PropagateActivation(nowActive);
    }

    protected virtual void OnParentChanged() => NotifyChanged();

    internal void NotifyChanged()
    {
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++) comps[i].OnTransformChanged();
    }

    /// <summary>
    /// Leaves the object in neither a child list nor the root list, unlike SetParent with null, and
    /// sends no notifications. Its own children stay attached.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (parent != null) parent.children.Remove(this);
        else EngineContext.CurrentOrNull?.Scene.RemoveRoot(this);
        parent = null;
    }

    public int GetSiblingIndex() => parent != null ? parent.children.IndexOf(this) : EngineContext.CurrentOrNull?.Scene.RootIndex(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = parent != null ? parent.children : EngineContext.CurrentOrNull?.Scene.roots;
        if (list == null) return;
        list.Remove(this);
        // Clamped after the removal, so the index counts the remaining siblings: in A, B, C,
        // moving A to 1 gives B, A, C, and int.MaxValue means last.
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
        parent?.OnChildrenReordered();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    protected virtual void OnChildrenReordered() => NotifyChanged();

    /// <summary>
    /// Follows child names separated by slashes, one level per name; an empty path gives this
    /// object. Children waiting to be destroyed are passed over.
    /// </summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        int slash = path.IndexOf('/');
        string head = slash < 0 ? path : path[..slash];
        foreach (var c in children)
        {
            if (c.destroyPending || c.GameObject.Name != head) continue;
            if (slash < 0) return c;
            var found = c.Find(path[(slash + 1)..]);
            // If the rest of the path fails under this child, the search goes on, so a later
            // sibling of the same name can still match.
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Depth-first search of the subtree by object name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.GameObject.Name == name) return c;
            var f = c.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }

    internal void PropagateActivation(bool active)
    {
        var scene = EngineContext.CurrentOrNull?.Scene;
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (active) scene?.ActivateComponent(comps[i]);
            else scene?.DeactivateComponent(comps[i]);
        }
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // A child switched off itself is inactive whatever its ancestors do, so its whole
            // subtree keeps its state.
            if (child.GameObject.ActiveSelf) child.PropagateActivation(active);
        }
    }
}
