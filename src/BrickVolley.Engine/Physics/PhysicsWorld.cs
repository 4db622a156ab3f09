using System.Numerics;

namespace BrickVolley.Engine.Physics;

/// <summary>
/// Moves the balls and reports their contacts. Collision is decided by the layers of the two
/// objects and the layer matrix.
/// </summary>
/// <remarks>
/// Balls (a <see cref="Rigidbody2D"/> with a <see cref="CircleCollider2D"/>) are the only moving
/// bodies; every other collider is static and follows its object's world transform. Each ball is
/// swept through the step: it stops at the first contact, reflects, reports, and goes on with the
/// rest of the step, so nothing thin is ever skipped. Balls never meet balls.
/// </remarks>
public sealed class PhysicsWorld
{
    /// <summary>Canvas units per world unit unless a game zooms its play field.</summary>
    public const float UnitsPerWorldUnit = 100f;

    private double unitsPerWorldUnit = UnitsPerWorldUnit;

    /// <summary>
    /// Canvas units a ball moving at one world unit per second covers in a second. A game that draws
    /// its play field enlarged (a scaled parent) raises this by the same factor, so the play keeps
    /// its timing and only the view grows.
    /// </summary>
    public double CanvasUnitsPerWorldUnit
    {
        get => unitsPerWorldUnit;
        set
        {
            if (!(value > 0) || double.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "must be a positive finite number");
            unitsPerWorldUnit = value;
        }
    }

    private const int MaxEventsPerStep = 64;
    private const int PushOutPasses = 4;
    private const int MaxFreeSteps = 16;

    private readonly uint[] matrix = new uint[32];

    private readonly List<Collider2D> colliders = new();
    private readonly List<Rigidbody2D> bodies = new();
    private Rigidbody2D[] bodySnapshot = new Rigidbody2D[16];

    private readonly StaticGrid grid = new();
    private StaticShape[] statics = new StaticShape[16]; // registered colliders not on a body
    private int staticCount;
    private StaticShape[] fieldShapes = new StaticShape[16];
    private int fieldCount;
    private StaticShape[] staticTriggers = new StaticShape[4];
    private int staticTriggerCount;
    private StaticShape[] triggerPass = new StaticShape[4];
    private StaticShape[] candidates = new StaticShape[32];
    private StaticShape[] pairCandidates = new StaticShape[32];
    private StaticShape[] castCandidates = new StaticShape[32];
    private int queryStamp;
    private bool membershipChanged = true; // colliders or bodies came or went: sort them out again
    private bool staticSetChanged = true;  // ... and the static field is not what it was
    private bool staticsMoved = true;      // a static collider's object moved or a collider changed shape
    private bool callbacksRan;
    // Bumped whenever a shape of the static field came, moved or changed shape (not when one only
    // went): a ball that has swept since the last bump cannot be overlapping anything, so it
    // skips the push-out test, and what it learnt of its way clear still holds.
    private int fieldVersion;
    private int epoch; // bumped whenever game code may have run (a step begins, a handler ran)
    private bool stepping;

    // What the last search for static trigger entries saw: it finds nothing new until the field,
    // a layer or the layer matrix changes, an overlap it knew of ends, or a handler it called ran.
    private int matrixVersion;
    private int layerChanges; // objects of this world that changed layer
    // Bumped whenever something is destroyed, re-parented, added, removed, switched on or off, or a
    // collider's shape changes: a ball looks at its object and circle again only after such a bump.
    private int structureVersion;
    private float currentDt; // the step being taken
    private int triggerSearchField = -1, triggerSearchLayers, triggerSearchMatrix;
    private bool triggerSearchStale = true;

    private readonly List<TriggerPair> pairs = new();
    private readonly Dictionary<long, int> pairIndex = new();

    private struct TriggerPair
    {
        public long Key;
        public Collider2D A, B;
        public StaticShape? ShapeA; // null for a ball pair
        public StaticShape ShapeB;
        public Rigidbody2D? Body;          // the ball of a ball pair (A is its circle)
    }

    public PhysicsWorld()
    {
        for (int i = 0; i < 32; i++) matrix[i] = uint.MaxValue;
    }

    /// <summary>Largest number of bounces one ball takes in one step; the rest of that step is dropped.</summary>
    public int MaxBouncesPerStep { get; set; } = 16;

    /// <summary>Number of balls taking part (enabled bodies on active objects).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Number of registered colliders, balls' included.</summary>
    public int ColliderCount => colliders.Count;

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a >= 32 || (uint)b >= 32)
        {
            Log.Warning($"SetLayerCollision({a}, {b}): layers run from 0 to 31; ignored.");
            return;
        }
        if (collide) { matrix[a] |= 1u << b; matrix[b] |= 1u << a; }
        else { matrix[a] &= ~(1u << b); matrix[b] &= ~(1u << a); }
        matrixVersion++;
    }

    /// <summary>An object changed its layer: which objects meet may have changed without anything moving.</summary>
    internal void LayerChanged() => layerChanges++;

    /// <summary>Something was destroyed, re-parented, given or rid of a component, or a collider changed its shape.</summary>
    internal void StructureChanged() => structureVersion++;

    public bool GetLayerCollision(int a, int b)
        => (uint)a < 32 && (uint)b < 32 && (matrix[a] & (1u << b)) != 0;

    // Layers out of range behave as layer 0 rather than throwing in the middle of a step.
    private bool Meets(int a, int b) => (matrix[(uint)a < 32 ? a : 0] & (1u << ((uint)b < 32 ? b : 0))) != 0;

    internal void Add(Collider2D c)
    {
        if (c.worldIndex >= 0) return;
        c.shape ??= new StaticShape(c);
        c.world = this;
        c.worldIndex = colliders.Count;
        colliders.Add(c);
        c.shape.Registered = true;
        c.shape.Classified = false;
        c.shape.Invalidate();
        membershipChanged = true;
        structureVersion++;
    }

    internal void Remove(Collider2D c)
    {
        int i = c.worldIndex;
        if (i < 0) return;
        int last = colliders.Count - 1;
        if (i != last)
        {
            var moved = colliders[last];
            colliders[i] = moved;
            moved.worldIndex = i;
        }
        colliders.RemoveAt(last);
        c.worldIndex = -1;
        c.shape.Registered = false;
        membershipChanged = true;
        structureVersion++;
        if (!c.shape.OnBody) staticSetChanged = true;
        DropPairs(c, null);
    }

    internal void AddBody(Rigidbody2D b)
    {
        if (b.s.bodyIndex >= 0) return;
        b.s.bodyIndex = bodies.Count;
        bodies.Add(b);
        // A ball switched back on changes no collider into a ball's or back: only a body new to an
        // object with a static collider does, and then the colliders are sorted out again.
        if (HasStaticCollider(b.GameObject)) membershipChanged = true;
        b.s.synced = false;
        b.circleComponentVersion = -1;
        structureVersion++;
    }

    private static bool HasStaticCollider(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c && c.worldIndex >= 0 && (!c.shape.Classified || !c.shape.OnBody)) return true;
        return false;
    }

    /// <summary>A static collider's object moved or a collider changed shape: the field is looked at again in the next step.</summary>
    internal void StaticMoved() => staticsMoved = true;

    /// <summary>A body can be destroyed while switched off; its circle may then become static.</summary>
    internal void BodyDestroyed()
    {
        membershipChanged = true;
        structureVersion++;
    }

    internal void RemoveBody(Rigidbody2D b)
    {
        int i = b.s.bodyIndex;
        if (i < 0) return;
        // Switched off, the body still makes its object's colliders a ball's; destroyed, it tells (BodyDestroyed).
        int last = bodies.Count - 1;
        if (i != last)
        {
            var moved = bodies[last];
            bodies[i] = moved;
            moved.s.bodyIndex = i;
        }
        bodies.RemoveAt(last);
        b.s.bodyIndex = -1;
        structureVersion++;
        DropPairs(null, b);
    }

    /// <summary>Advances every ball by <paramref name="dt"/> seconds and delivers the contacts.</summary>
    public void Step(float dt)
    {
        if (stepping)
        {
            Log.Warning("PhysicsWorld.Step called from a contact callback; ignored.");
            return;
        }
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        stepping = true;
        currentDt = dt;
        int snapshot = 0;
        epoch++;
        try
        {
            RefreshStatics();
            int n = bodies.Count;
            if (bodySnapshot.Length < n) bodySnapshot = new Rigidbody2D[Math.Max(n, bodySnapshot.Length * 2)];
            // Callbacks may add or remove bodies: walk a copy, and skip those that left meanwhile.
            bodies.CopyTo(bodySnapshot);
            snapshot = n;
            for (int i = 0; i < n; i++)
            {
                var b = bodySnapshot[i];
                if (b.s.bodyIndex >= 0) MoveBall(b, dt);
            }
            if (callbacksRan) RefreshStatics();
            FindStaticTriggerEntries();
            if (callbacksRan) RefreshStatics();
            PrunePairs();
        }
        catch (Exception e)
        {
            // A fault in here must not take the frame loop down with it; the next step starts afresh.
            Log.Error($"Physics step failed: {e}");
            EngineContext.CurrentOrNull?.ReportException(e);
            membershipChanged = true;
        }
        finally
        {
            Array.Clear(bodySnapshot, 0, snapshot); // the snapshot holds no ball past the step
            stepping = false;
        }
    }

    /// <summary>
    /// Sweeps a circle of <paramref name="radius"/> canvas units from <paramref name="origin"/>
    /// along <paramref name="direction"/> for at most <paramref name="distance"/>, and reports the
    /// first solid collider that a ball on <paramref name="layer"/> would bounce off there: the sweep
    /// the balls themselves fly by, against the static field as it stands (triggers are passed
    /// through, balls are not hit). Called from a contact handler, it sees the field as it was
    /// before the handler ran.
    /// </summary>
    public bool CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, int layer, out CastHit2D hit)
    {
        hit = default;
        double len = Math.Sqrt((double)direction.X * direction.X + (double)direction.Y * direction.Y);
        if (!(distance > 0) || !(radius >= 0) || !(len > 1e-12) || !float.IsFinite(distance) || !float.IsFinite(radius)
            || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !double.IsFinite(len)) return false;
        if (!stepping)
        {
            epoch++; // game code may have destroyed or moved things since the last step
            RefreshStatics();
        }
        double ux = direction.X / len, uy = direction.Y / len;
        double px = origin.X, py = origin.Y, r = radius, pad = r + Geometry.Slop;
        double ex = px + ux * distance, ey = py + uy * distance;
        int count = grid.Query(Math.Min(px, ex) - pad, Math.Min(py, ey) - pad, Math.Max(px, ex) + pad, Math.Max(py, ey) + pad,
            NextStamp(), ref castCandidates, 0);
        double t = distance, nx = 0, ny = 0;
        StaticShape? solid = null;
        for (int i = 0; i < count; i++)
        {
            var s = castCandidates[i];
            castCandidates[i] = null!;
            if (s.IsTrigger || !Takes(s, layer)) continue;
            if (Geometry.Sweep(s, px, py, ux, uy, r, ref t, ref nx, ref ny)) solid = s;
        }
        if (solid == null) return false;
        double cx = px + ux * t, cy = py + uy * t;
        hit = new CastHit2D
        {
            Collider = solid.Collider,
            Centroid = new Vector2((float)cx, (float)cy),
            Point = new Vector2((float)(cx - nx * r), (float)(cy - ny * r)),
            Normal = new Vector2((float)nx, (float)ny),
            Distance = (float)t,
        };
        return true;
    }

    // ---- statics ----------------------------------------------------------------------------

    private void RefreshStatics()
    {
        callbacksRan = false;
        bool look = staticsMoved;
        if (membershipChanged)
        {
            look = true;
            // Balls come and go all the time (a volley is many balls): only a change among the
            // statics costs a rebuild of the grid.
            membershipChanged = false;
            staticCount = 0;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                var s = c.shape;
                bool onBody = c.GameObject.GetComponent<Rigidbody2D>() != null;
                if (!s.Classified || onBody != s.OnBody)
                {
                    if (!onBody || (s.Classified && !s.OnBody)) staticSetChanged = true;
                    s.Classified = true;
                    s.OnBody = onBody;
                    s.Invalidate();
                }
                if (!s.OnBody)
                {
                    Append(ref statics, ref staticCount, s);
                    c.GameObject.Transform.staticWatch = this;
                }
            }
            Array.Clear(statics, staticCount, statics.Length - staticCount);
        }
        bool rebuild = staticSetChanged;
        staticSetChanged = false;
        // Balls' circles are not walked here: a thousand of them would cost more than the field.
        // Nor is the field when nothing in it moved: each static's transform says when it does
        // (a transform read here is clean, so any later move of it or of a parent reaches it).
        bool grew = false;
        if (look || rebuild)
        {
            staticsMoved = false;
            for (int i = 0; i < staticCount; i++)
                grew |= statics[i].Refresh();
        }
        if (rebuild || grew) RebuildGrid(grew);
    }

    /// <param name="grew">
    /// Whether a shape came, moved or changed. A field that only lost shapes (bricks breaking)
    /// can have put no ball inside anything nor in the way of anything: the balls keep their
    /// knowledge of it (they need no push-out, and stay clear as they were found clear).
    /// </param>
    private void RebuildGrid(bool grew)
    {
        if (grew) fieldVersion++;
        fieldCount = 0;
        staticTriggerCount = 0;
        for (int i = 0; i < staticCount; i++)
        {
            var s = statics[i];
            if (s.Kind == ShapeKind.None) continue;
            Append(ref fieldShapes, ref fieldCount, s);
            if (s.IsTrigger) Append(ref staticTriggers, ref staticTriggerCount, s);
        }
        Array.Clear(fieldShapes, fieldCount, fieldShapes.Length - fieldCount);
        Array.Clear(staticTriggers, staticTriggerCount, staticTriggers.Length - staticTriggerCount);
        grid.Build(fieldShapes, fieldCount);
    }

    private static void Append(ref StaticShape[] array, ref int count, StaticShape s)
    {
        if (count == array.Length) Array.Resize(ref array, array.Length * 2);
        array[count++] = s;
    }

    private int NextStamp()
    {
        if (queryStamp == int.MaxValue)
        {
            // Wrapped: forget the old stamps so none can be mistaken for a new one.
            for (int i = 0; i < colliders.Count; i++) colliders[i].shape.QueryStamp = 0;
            queryStamp = 0;
        }
        return ++queryStamp;
    }

    /// <summary>Destroyed at the end of the frame counts as gone already, and so does anything under it.</summary>
    private bool IsGone(Component c)
    {
        if (c.destroyPending || c.destroyed) return true;
        var t = c.GameObject.Transform;
        if (t.destroyed) return false; // a destroyed transform ends the chain, as a null parent does
        if (t.GameObject.destroyPending) return true;
        var p = t.Parent;
        return p is not null && !p.destroyed && ChainGone(p);
    }

    /// <summary>
    /// Whether an object on the chain from <paramref name="p"/> up is being destroyed. The balls of a
    /// volley share a parent: its chain is walked once for as long as no game code runs (only game
    /// code destroys or moves objects).
    /// </summary>
    private bool ChainGone(Transform p)
    {
        if (p.goneEpoch == epoch) return p.gone;
        bool gone = false;
        for (var t = p; t is not null && !t.destroyed; t = t.Parent)
        {
            if (t.GameObject.destroyPending) { gone = true; break; }
        }
        p.goneEpoch = epoch;
        p.gone = gone;
        return gone;
    }

    private bool Takes(StaticShape s, int layer)
    {
        if (!s.Registered || s.OnBody || s.Kind == ShapeKind.None) return false;
        // Only game code destroys or changes layers, and it runs between steps or in handlers:
        // what was read holds until one of those ran.
        if (s.Epoch != epoch)
        {
            s.Epoch = epoch;
            s.Gone = IsGone(s.Collider);
            s.Layer = s.Collider.GameObject.Layer;
        }
        return !s.Gone && Meets(layer, s.Layer);
    }

    // ---- balls ------------------------------------------------------------------------------

    /// <summary>The ball's own circle, or null when it has none taking part (then it flies free).</summary>
    private static CircleCollider2D? BallCircle(Rigidbody2D b)
    {
        var go = b.GameObject;
        if (b.circleComponentVersion != go.ComponentVersion)
        {
            b.circleComponentVersion = go.ComponentVersion;
            var circle = go.GetComponent<CircleCollider2D>();
            if (!ReferenceEquals(circle, b.s.circle)) { b.s.circle = circle; b.s.synced = false; }
            if (!b.warnedShape && circle == null && go.GetComponent<Collider2D>() != null)
            {
                b.warnedShape = true;
                Log.Warning($"Rigidbody2D on '{go.Name}' has no CircleCollider2D; only circles are moving bodies, its other colliders take no part.");
            }
        }
        var c = b.s.circle;
        // Callers have checked the object chain for the body, which is the circle's chain too.
        if (c is null || c.worldIndex < 0 || c.destroyPending || c.destroyed) return null;
        return c;
    }

    /// <summary>Reads the ball from its transform when game code moved it, or the shape changed.</summary>
    private static bool Sync(Rigidbody2D b, CircleCollider2D? circle, Transform tr)
    {
        int shapeVersion = circle?.shapeVersion ?? -1;
        if (b.s.synced && tr.WorldVersion == b.s.syncedVersion && shapeVersion == b.s.syncedShapeVersion) return true;
        var m = tr.LocalToWorld;
        var off = circle?.Offset ?? Vector2.Zero;
        double x = m.M31 + off.X * (double)m.M11 + off.Y * (double)m.M21;
        double y = m.M32 + off.X * (double)m.M12 + off.Y * (double)m.M22;
        double r = 0;
        if (circle != null)
        {
            var ls = tr.LossyScale;
            r = Math.Abs((double)circle.Radius) * Math.Max(Math.Abs(ls.X), Math.Abs(ls.Y));
        }
        if (!double.IsFinite(x) || !double.IsFinite(y) || !double.IsFinite(r))
        {
            if (!b.warnedShape)
            {
                b.warnedShape = true;
                Log.Warning($"Ball '{tr.GameObject.Name}' has a non-finite position, radius or scale; it does not move.");
            }
            return false;
        }
        b.s.px = x; b.s.py = y; b.s.radius = r;
        b.s.offsetX = off.X;
        b.s.offsetY = off.Y;
        b.s.offsetZero = off == Vector2.Zero;
        b.s.pushedFieldVersion = -1; // placed by game code: it may be inside something
        b.s.freeSteps = 0;
        b.s.syncedVersion = tr.WorldVersion;
        b.s.syncedShapeVersion = shapeVersion;
        b.s.synced = true;
        return true;
    }

    private static void CheckVelocity(Rigidbody2D b)
    {
        if (b.s.finiteVersion == b.s.velocityVersion) return; // this velocity was looked at
        if (double.IsFinite(b.s.vx) && double.IsFinite(b.s.vy)) { b.s.finiteVersion = b.s.velocityVersion; return; }
        Log.Warning($"Ball '{b.GameObject.Name}' was given a non-finite velocity; it is stopped.");
        b.SetVelocityExact(0, 0);
    }

    private static void WriteBack(Rigidbody2D b, Transform tr)
    {
        ref var s = ref b.s;
        if (s.offsetZero) tr.SetPositionFast(new Vector2((float)s.px, (float)s.py));
        else
        {
            var m = tr.LocalToWorld;
            float ox = s.offsetX, oy = s.offsetY;
            tr.SetPositionFast(new Vector2((float)(s.px - ox * m.M11 - oy * m.M21), (float)(s.py - ox * m.M12 - oy * m.M22)));
        }
        // Setting the position went through the parent's inverse, which left the parent chain
        // clean: any later move of an ancestor reaches this transform and bumps its version.
        b.s.syncedVersion = tr.WorldVersion;
    }

    private void MoveBall(Rigidbody2D b, float dtf)
    {
        Transform tr;
        CircleCollider2D? circle;
        if (b.s.checkedStructure == structureVersion)
        {
            // Nothing was destroyed, re-parented, added, removed or reshaped since the ball was
            // last looked at: its object, its circle and the circle's shape are as they were.
            tr = b.s.tr!;
            circle = b.s.live;
            if (!(b.s.synced && tr.WorldVersion == b.s.syncedVersion) && !Sync(b, circle, tr)) return;
        }
        else
        {
            if (IsGone(b)) return;
            tr = b.GameObject.Transform;
            circle = BallCircle(b);
            if (!Sync(b, circle, tr)) return;
            b.s.tr = tr;
            b.s.live = circle;
            b.s.isTrigger = circle != null && circle.IsTrigger;
            b.s.checkedStructure = structureVersion;
        }
        CheckVelocity(b);
        double remaining = dtf;
        if (circle is not null && !StillFree(ref b.s, dtf) && !ClearThisStep(b, circle, dtf, out int nearFirst, out int nearCount, out var found))
        {
            // The check found the step's first event in the neighbourhood already, or had none to look in.
            Sweep(b, circle, tr, ref remaining, nearFirst, nearCount, in found, found.Any);
            if (b.s.bodyIndex < 0 || IsGone(b)) return; // a callback took the ball away; it stays where it was left
        }
        if (remaining > 0)
        {
            b.s.px += b.s.vx * unitsPerWorldUnit * remaining;
            b.s.py += b.s.vy * unitsPerWorldUnit * remaining;
        }
        float spin = b.s.spin;
        if (spin != 0 && float.IsFinite(spin)) tr.LocalRotation = Wrap360(tr.LocalRotation + spin * dtf);
        WriteBack(b, tr);
        if (!b.s.offsetZero)
        {
            b.s.synced = false; // the turn moved the centre: take it from the transform
            Sync(b, circle, tr);
        }
    }

    /// <summary>
    /// <paramref name="x"/> % 360 without the library call for the angles a spinning ball goes
    /// through. Exact: within two turns the subtraction loses nothing, and a zero keeps the sign
    /// of <paramref name="x"/> as the remainder's does.
    /// </summary>
    internal static float Wrap360(float x)
    {
        if (x >= 0)
        {
            if (x < 360f) return x;
            if (x < 720f) return x - 360f;
        }
        else if (x > -720f)
        {
            if (x > -360f) return x;
            float r = x + 360f;
            return r == 0 ? -0f : r;
        }
        return x % 360f;
    }

    /// <summary>
    /// True when the ball meets nothing this step, so that the step is free flight; it may also
    /// learn for how many of the next steps it stays clear. Most balls, most steps.
    /// </summary>
    /// <remarks>
    /// Otherwise <paramref name="first"/> and <paramref name="count"/> are the ball's neighbourhood,
    /// if it has a usable one (first is -1 if not). A ball that may be inside something (the field
    /// changed since it last swept) always goes to the sweep, which pushes it out first.
    /// </remarks>
    private bool ClearThisStep(Rigidbody2D b, CircleCollider2D circle, double dt, out int first, out int count, out StepEvent found)
    {
        first = -1;
        count = 0;
        found = default;
        if (b.s.pushedFieldVersion != fieldVersion) return false;
        double travel = Speed(ref b.s) * (unitsPerWorldUnit * dt);
        double pad = b.s.radius + Geometry.Slop;
        bool listed = grid.Near(b.s.px, b.s.py, out first, out count, out double clearance);
        if (!listed || travel + pad > StaticGrid.NearReach) first = -1; // no usable list: the sweep queries the grid
        if (clearance > travel + pad)
        {
            // Open space: nothing static within the ball's reach, whatever its direction.
            PlanFree(b, travel > 0 ? (clearance - pad) / travel - 1 : MaxFreeSteps);
            return true;
        }
        if (first < 0) return false;
        // Right after the ball's check: its layer and trigger switch are as last read.
        FindEvent(b, circle, BallLayer(b, circle), b.s.isTrigger, grid.NearItems, null, first, count, dt, out found);
        return !found.Any;
    }

    /// <summary>The ball's speed in world units per second, worked out again only when its velocity changed.</summary>
    private static double Speed(ref BallState s)
    {
        if (s.speedVersion != s.velocityVersion)
        {
            s.speed = Math.Sqrt(s.vx * s.vx + s.vy * s.vy);
            s.speedVersion = s.velocityVersion;
        }
        return s.speed;
    }

    /// <summary>
    /// A ball found clear earlier, still flying as it was then (same velocity, same step, not moved
    /// by game code, the field, the layers and the layer matrix unchanged), is still clear for the
    /// steps it was found clear for.
    /// </summary>
    private bool StillFree(ref BallState s, float dt)
    {
        if (s.freeSteps <= 0) return false;
        if (s.freeField != fieldVersion || s.freeVelocityVersion != s.velocityVersion || s.freeDt != dt || s.pushedFieldVersion != fieldVersion
            || s.freeLayers != layerChanges || s.freeMatrix != matrixVersion)
        {
            s.freeSteps = 0;
            return false;
        }
        s.freeSteps--;
        return true;
    }

    /// <summary>The ball's layer, read from its object again only after some object's layer changed.</summary>
    private int BallLayer(Rigidbody2D b, CircleCollider2D circle)
    {
        if (b.s.layerKey != layerChanges || b.s.checkedStructure != structureVersion)
        {
            b.s.layer = circle.GameObject.Layer;
            b.s.layerKey = layerChanges;
        }
        return b.s.layer;
    }

    /// <summary>The ball flies the next <paramref name="steps"/> steps (at most <see cref="MaxFreeSteps"/>) untested while nothing changes.</summary>
    private void PlanFree(Rigidbody2D b, double steps)
    {
        b.s.freeSteps = steps >= MaxFreeSteps ? MaxFreeSteps : steps >= 1 ? (int)steps : 0;
        b.s.freeVelocityVersion = b.s.velocityVersion;
        b.s.freeDt = currentDt;
        b.s.freeField = fieldVersion;
        b.s.freeLayers = layerChanges;
        b.s.freeMatrix = matrixVersion;
    }

    /// <summary>The first thing a ball meets in what is left of its step: the nearest solid and the nearest trigger.</summary>
    private struct StepEvent
    {
        public double SolidT, Nx, Ny, TriggerT;
        public StaticShape? Solid, Trigger;
        public readonly bool Any => Solid != null || Trigger != null;
    }

    /// <summary>
    /// Searches a neighbourhood (<paramref name="near"/>) or the grid's candidates
    /// (<paramref name="shapes"/>), from <paramref name="first"/> for <paramref name="count"/>, for
    /// what the ball meets first in <paramref name="remaining"/> seconds of flight. A
    /// neighbourhood's boxes sit with its shapes: a shape is read only when its box is in reach.
    /// </summary>
    private void FindEvent(Rigidbody2D b, CircleCollider2D circle, int layer, bool ballIsTrigger, StaticGrid.NearEntry[]? near, StaticShape[]? shapes,
        int first, int count, double remaining, out StepEvent ev)
    {
        double px = b.s.px, py = b.s.py, r = b.s.radius;
        double vx = b.s.vx * unitsPerWorldUnit, vy = b.s.vy * unitsPerWorldUnit;
        double pad = r + Geometry.Slop;
        double ex = px + vx * remaining, ey = py + vy * remaining;
        double x0 = (px < ex ? px : ex) - pad, x1 = (px < ex ? ex : px) + pad;
        double y0 = (py < ey ? py : ey) - pad, y1 = (py < ey ? ey : py) + pad;
        ev = new StepEvent { SolidT = remaining, TriggerT = double.PositiveInfinity };
        for (int i = first, end = first + count; i < end; i++)
        {
            StaticShape s;
            if (near != null)
            {
                ref var e = ref near[i];
                if (e.MaxX < x0 || e.MinX > x1 || e.MaxY < y0 || e.MinY > y1) continue;
                s = e.Shape;
            }
            else
            {
                s = shapes![i];
                if (s.MaxX < x0 || s.MinX > x1 || s.MaxY < y0 || s.MinY > y1) continue;
            }
            if (!Takes(s, layer)) continue;
            if (s.IsTrigger || ballIsTrigger)
            {
                if (ev.Trigger != null && ev.TriggerT == 0) continue;
                if (pairIndex.ContainsKey(PairKey(circle, s.Collider))) continue;
                double te;
                if (Geometry.CircleOverlaps(s, px, py, r)) te = 0;
                else
                {
                    te = Math.Min(remaining, ev.TriggerT);
                    double tnx = 0, tny = 0;
                    if (!Geometry.Sweep(s, px, py, vx, vy, r, ref te, ref tnx, ref tny)) continue;
                }
                if (te < ev.TriggerT) { ev.TriggerT = te; ev.Trigger = s; }
            }
            else if (Geometry.Sweep(s, px, py, vx, vy, r, ref ev.SolidT, ref ev.Nx, ref ev.Ny))
            {
                ev.Solid = s;
            }
        }
    }

    /// <summary>
    /// Moves the ball from event to event (bounces and trigger entries) within the step. On return,
    /// <paramref name="remaining"/> is the free flight left (0 when the step ended at an event or
    /// the bounce cap dropped the rest). <paramref name="found"/> is the first event when the
    /// step's check has already searched the ball's neighbourhood for it.
    /// </summary>
    private void Sweep(Rigidbody2D b, CircleCollider2D circle, Transform tr, ref double remaining, int nearFirst, int nearCount, in StepEvent found, bool foundFirst)
    {
        int bounces = 0;
        if (b.s.pushedFieldVersion != fieldVersion) PushOut(b, circle);
        for (int events = 0; events < MaxEventsPerStep; events++)
        {
            double r = b.s.radius;
            StepEvent ev;
            if (events == 0 && foundFirst) ev = found;
            else
            {
                // Read again: a handler may have changed them.
                int layer = circle.GameObject.Layer;
                bool ballIsTrigger = circle.IsTrigger;
                double vx = b.s.vx * unitsPerWorldUnit, vy = b.s.vy * unitsPerWorldUnit;
                double pad = r + Geometry.Slop;
                // The reach only chooses where the candidates come from: the cached speed serves.
                double reach = Speed(ref b.s) * unitsPerWorldUnit * remaining + pad;
                if (events == 0 && nearFirst >= 0)
                {
                    // Looked up already, for the whole step's reach.
                    FindEvent(b, circle, layer, ballIsTrigger, grid.NearItems, null, nearFirst, nearCount, remaining, out ev);
                }
                else if (reach <= StaticGrid.NearReach && grid.Near(b.s.px, b.s.py, out int first, out int count, out double clearance))
                {
                    // Open space: nothing static within the ball's reach this step, whatever its direction.
                    if (clearance > reach || count == 0) return;
                    FindEvent(b, circle, layer, ballIsTrigger, grid.NearItems, null, first, count, remaining, out ev);
                }
                else
                {
                    double qx0 = b.s.px - reach, qy0 = b.s.py - reach;
                    double qx1 = b.s.px + reach, qy1 = b.s.py + reach;
                    int n = grid.Query(qx0, qy0, qx1, qy1, NextStamp(), ref candidates, 0);
                    if (n == 0) return;
                    FindEvent(b, circle, layer, ballIsTrigger, null, candidates, 0, n, remaining, out ev);
                    Array.Clear(candidates, 0, n);
                }
            }
            if (!ev.Any) return;
            var trigger = ev.Trigger;
            var solid = ev.Solid;

            // A trigger crossed on the way to a wall is reported first.
            if (trigger != null && (solid == null || ev.TriggerT <= ev.SolidT))
            {
                Advance(b, ev.TriggerT, ref remaining);
                AddPair(circle, null, trigger, b);
                if (b.listeners.Trigger(circle, structureVersion) || trigger.Listeners.Trigger(trigger.Collider, structureVersion))
                {
                    var ballGo = circle.GameObject;
                    var otherGo = trigger.Collider.GameObject;
                    WriteBack(b, tr); // handlers see the ball where it met the trigger
                    bool ran = DeliverTrigger(ballGo, trigger.Collider);
                    ran |= DeliverTrigger(otherGo, circle);
                    if (ran && !AfterCallbacks(b, circle, tr)) { remaining = 0; return; }
                }
            }
            else
            {
                var wall = solid!; // no trigger first, so the event is a wall
                Advance(b, ev.SolidT, ref remaining);
                Reflect(b, ev.Nx, ev.Ny);
                bounces++;
                if (b.listeners.Collision(circle, structureVersion) || wall.Listeners.Collision(wall.Collider, structureVersion))
                {
                    WriteBack(b, tr); // handlers see the ball at the contact
                    if (Report(b, circle, wall.Collider, ev.Nx, ev.Ny, r) && !AfterCallbacks(b, circle, tr)) { remaining = 0; return; }
                }
                if (bounces >= MaxBouncesPerStep) { remaining = 0; return; }
            }
            if (remaining <= 0) return;
        }
        remaining = 0;
    }

    private bool Report(Rigidbody2D b, CircleCollider2D circle, Collider2D other, double nx, double ny, double r)
    {
        var onBall = new Collision2D
        {
            Collider = other, OtherCollider = circle, Rigidbody = b,
            Normal = new Vector2((float)nx, (float)ny),
            Point = new Vector2((float)(b.s.px - nx * r), (float)(b.s.py - ny * r)),
        };
        bool ran = DeliverCollision(circle.GameObject, onBall);
        var onStatic = new Collision2D
        {
            Collider = circle, OtherCollider = other, Rigidbody = b,
            Normal = onBall.Normal, Point = onBall.Point,
        };
        ran |= DeliverCollision(other.GameObject, onStatic);
        return ran;
    }

    private void Advance(Rigidbody2D b, double t, ref double remaining)
    {
        b.s.px += b.s.vx * unitsPerWorldUnit * t;
        b.s.py += b.s.vy * unitsPerWorldUnit * t;
        remaining -= t;
        if (remaining < 0) remaining = 0;
    }

    /// <summary>v' = v - 2(v.n)n, scaled back to the speed it had so that rounding never wears it.</summary>
    private static void Reflect(Rigidbody2D b, double nx, double ny)
    {
        double vx = b.s.vx, vy = b.s.vy;
        double speed = Math.Sqrt(vx * vx + vy * vy);
        double dot = vx * nx + vy * ny;
        if (dot >= 0) return;
        double rx = vx - 2 * dot * nx, ry = vy - 2 * dot * ny;
        double len = Math.Sqrt(rx * rx + ry * ry);
        if (len > 0) { rx *= speed / len; ry *= speed / len; }
        b.SetVelocityExact(rx, ry);
    }

    /// <summary>
    /// After game code ran: pick up what it changed. False when the ball no longer takes part.
    /// </summary>
    private bool AfterCallbacks(Rigidbody2D b, CircleCollider2D circle, Transform tr)
    {
        RefreshStatics();
        if (b.s.bodyIndex < 0 || IsGone(b) || !ReferenceEquals(BallCircle(b), circle)) return false;
        if (tr.WorldVersion != b.s.syncedVersion || circle.shapeVersion != b.s.syncedShapeVersion) b.s.synced = false;
        if (!Sync(b, circle, tr)) return false;
        CheckVelocity(b);
        PushOut(b, circle); // skipped unless the ball or the field changed
        return true;
    }

    /// <summary>A ball that starts inside something is moved out the shortest way before it sweeps.</summary>
    private void PushOut(Rigidbody2D b, CircleCollider2D circle)
    {
        if (b.s.pushedFieldVersion == fieldVersion) return;
        b.s.pushedFieldVersion = fieldVersion;
        if (circle.IsTrigger) return;
        int layer = circle.GameObject.Layer;
        for (int pass = 0; pass < PushOutPasses; pass++)
        {
            double r = b.s.radius, pad = r + Geometry.Slop;
            int count = grid.Query(b.s.px - pad, b.s.py - pad, b.s.px + pad, b.s.py + pad, NextStamp(), ref candidates, 0);
            double bestDepth = 1e-9, bnx = 0, bny = 0;
            double vx = b.s.vx, vy = b.s.vy;
            for (int i = 0; i < count; i++)
            {
                var s = candidates[i];
                candidates[i] = null!;
                if (s.IsTrigger || !Takes(s, layer)) continue;
                if (Geometry.Penetration(s, b.s.px, b.s.py, r, vx, vy, out double nx, out double ny, out double depth) && depth > bestDepth)
                {
                    bestDepth = depth; bnx = nx; bny = ny;
                }
            }
            if (bnx == 0 && bny == 0) return;
            b.s.px += bnx * bestDepth;
            b.s.py += bny * bestDepth;
        }
    }

    // ---- contacts ---------------------------------------------------------------------------

    // Handlers on switched-off components hear contacts too, as on the platform the game was
    // written for: a component may switch itself on in response. Handlers of components that are
    // being destroyed do not.
    private bool DeliverCollision(GameObject receiver, in Collision2D collision)
    {
        if (!receiver.ActiveInHierarchy) return false;
        bool ran = false;
        var comps = receiver.Components;
        int n = comps.Count; // components added by a handler wait for the next contact
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyPending || c.destroyed || c is not ICollisionEnter2D handler) continue;
            ran = true;
            try { handler.OnCollisionEnter2D(in collision); }
            catch (Exception e) { EngineContext.Report(e, c); }
        }
        if (ran) { callbacksRan = true; epoch++; }
        return ran;
    }

    private bool DeliverTrigger(GameObject receiver, Collider2D other)
    {
        if (!receiver.ActiveInHierarchy) return false;
        bool ran = false;
        var comps = receiver.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyPending || c.destroyed || c is not ITriggerEnter2D handler) continue;
            ran = true;
            try { handler.OnTriggerEnter2D(other); }
            catch (Exception e) { EngineContext.Report(e, c); }
        }
        if (ran) { callbacksRan = true; epoch++; }
        return ran;
    }

    // ---- triggers ---------------------------------------------------------------------------

    private static long PairKey(Collider2D a, Collider2D b)
    {
        int x = a.id, y = b.id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    private void AddPair(Collider2D a, StaticShape? shapeA, StaticShape shapeB, Rigidbody2D? body)
    {
        long key = PairKey(a, shapeB.Collider);
        if (pairIndex.ContainsKey(key)) return;
        pairIndex[key] = pairs.Count;
        pairs.Add(new TriggerPair { Key = key, A = a, B = shapeB.Collider, ShapeA = shapeA, ShapeB = shapeB, Body = body });
    }

    private void RemovePairAt(int i)
    {
        var p = pairs[i];
        if (p.ShapeA is not null) triggerSearchStale = true; // two statics parted: they may meet again
        pairIndex.Remove(p.Key);
        int last = pairs.Count - 1;
        if (i != last)
        {
            var moved = pairs[last];
            pairs[i] = moved;
            pairIndex[moved.Key] = i;
        }
        pairs.RemoveAt(last);
    }

    /// <summary>An overlap ends when either side leaves physics; coming back begins a new one.</summary>
    private void DropPairs(Collider2D? c, Rigidbody2D? body)
    {
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            var p = pairs[i];
            if ((c is not null && (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c)))
                || (body is not null && ReferenceEquals(p.Body, body)))
                RemovePairAt(i);
        }
    }

    /// <summary>Static triggers (the dead line) against static colliders that moved into them.</summary>
    private void FindStaticTriggerEntries()
    {
        int n = staticTriggerCount;
        if (n == 0) return;
        int layers = layerChanges;
        if (!triggerSearchStale && triggerSearchField == fieldVersion && triggerSearchLayers == layers && triggerSearchMatrix == matrixVersion) return;
        triggerSearchStale = false;
        triggerSearchField = fieldVersion;
        triggerSearchLayers = layers;
        triggerSearchMatrix = matrixVersion;
        if (triggerPass.Length < n) triggerPass = new StaticShape[staticTriggers.Length];
        Array.Copy(staticTriggers, triggerPass, n);
        for (int i = 0; i < n; i++)
        {
            var t = triggerPass[i];
            triggerPass[i] = null!;
            if (!t.Registered || t.OnBody || t.Kind == ShapeKind.None || !t.IsTrigger || IsGone(t.Collider)) continue;
            int count = grid.Query(t.MinX, t.MinY, t.MaxX, t.MaxY, NextStamp(), ref pairCandidates, 0);
            for (int k = 0; k < count; k++)
            {
                var s = pairCandidates[k];
                pairCandidates[k] = null!;
                if (ReferenceEquals(s, t)) continue;
                // Two triggers meet once: the one with the smaller id does the test.
                if (s.IsTrigger && s.Collider.id < t.Collider.id) continue;
                if (!t.Registered || !Takes(s, t.Collider.GameObject.Layer)) continue;
                if (pairIndex.ContainsKey(PairKey(t.Collider, s.Collider))) continue;
                if (!Geometry.Overlap(t, s)) continue;
                AddPair(t.Collider, t, s, null);
                triggerSearchStale = true; // what the handlers do is seen by the next search
                DeliverTrigger(t.Collider.GameObject, s.Collider);
                DeliverTrigger(s.Collider.GameObject, t.Collider);
            }
        }
    }

    /// <summary>Forgets overlaps that ended, so that the next one reports again.</summary>
    private void PrunePairs()
    {
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            var p = pairs[i];
            if (!StillOverlapping(p)) RemovePairAt(i);
        }
    }

    private bool StillOverlapping(in TriggerPair p)
    {
        if (p.A.worldIndex < 0 || p.B.worldIndex < 0 || IsGone(p.A) || IsGone(p.B)) return false;
        if (!Meets(p.A.GameObject.Layer, p.B.GameObject.Layer)) return false;
        var sb = p.ShapeB;
        if (sb.OnBody || sb.Kind == ShapeKind.None) return false;
        if (p.Body is not null)
        {
            var b = p.Body;
            if (b.s.bodyIndex < 0 || !ReferenceEquals(BallCircle(b), p.A) || !b.s.synced) return false;
            return Geometry.CircleOverlaps(sb, b.s.px, b.s.py, b.s.radius);
        }
        var sa = p.ShapeA;
        return sa is not null && !sa.OnBody && Geometry.Overlap(sa, sb);
    }
}
