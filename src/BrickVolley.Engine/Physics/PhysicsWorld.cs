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
    // Bumped whenever the static field changed (moved, added, removed, reshaped): a ball that has
    // swept since the last bump cannot be overlapping anything, so it skips the push-out test.
    private int fieldVersion;
    private int epoch; // bumped whenever game code may have run (a step begins, a handler ran)
    private bool stepping;

    // What the last search for static trigger entries saw: it finds nothing new until the field,
    // a layer or the layer matrix changes, an overlap it knew of ends, or a handler it called ran.
    private int matrixVersion;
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
        if (!c.shape.OnBody) staticSetChanged = true;
        DropPairs(c, null);
    }

    internal void AddBody(Rigidbody2D b)
    {
        if (b.bodyIndex >= 0) return;
        b.bodyIndex = bodies.Count;
        bodies.Add(b);
        // A ball switched back on changes no collider into a ball's or back: only a body new to an
        // object with a static collider does, and then the colliders are sorted out again.
        if (HasStaticCollider(b.GameObject)) membershipChanged = true;
        b.synced = false;
        b.circleComponentVersion = -1;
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
    internal void BodyDestroyed() => membershipChanged = true;

    internal void RemoveBody(Rigidbody2D b)
    {
        int i = b.bodyIndex;
        if (i < 0) return;
        // Switched off, the body still makes its object's colliders a ball's; destroyed, it tells (BodyDestroyed).
        int last = bodies.Count - 1;
        if (i != last)
        {
            var moved = bodies[last];
            bodies[i] = moved;
            moved.bodyIndex = i;
        }
        bodies.RemoveAt(last);
        b.bodyIndex = -1;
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
        epoch++;
        try
        {
            RefreshStatics();
            int n = bodies.Count;
            if (bodySnapshot.Length < n) bodySnapshot = new Rigidbody2D[Math.Max(n, bodySnapshot.Length * 2)];
            // Callbacks may add or remove bodies: walk a copy, and skip those that left meanwhile.
            bodies.CopyTo(bodySnapshot);
            for (int i = 0; i < n; i++)
            {
                var b = bodySnapshot[i];
                bodySnapshot[i] = null!; // cleared so the snapshot holds no ball past the step
                if (b.bodyIndex >= 0) MoveBall(b, dt);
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
        if (look || rebuild)
        {
            staticsMoved = false;
            for (int i = 0; i < staticCount; i++)
                rebuild |= statics[i].Refresh();
        }
        if (rebuild) RebuildGrid();
    }

    private void RebuildGrid()
    {
        fieldVersion++;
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
            if (!ReferenceEquals(circle, b.circle)) { b.circle = circle; b.synced = false; }
            if (!b.warnedShape && circle == null && go.GetComponent<Collider2D>() != null)
            {
                b.warnedShape = true;
                Log.Warning($"Rigidbody2D on '{go.Name}' has no CircleCollider2D; only circles are moving bodies, its other colliders take no part.");
            }
        }
        var c = b.circle;
        // Callers have checked the object chain for the body, which is the circle's chain too.
        if (c is null || c.worldIndex < 0 || c.destroyPending || c.destroyed) return null;
        return c;
    }

    /// <summary>Reads the ball from its transform when game code moved it, or the shape changed.</summary>
    private static bool Sync(Rigidbody2D b, CircleCollider2D? circle, Transform tr)
    {
        int shapeVersion = circle?.shapeVersion ?? -1;
        if (b.synced && tr.WorldVersion == b.syncedVersion && shapeVersion == b.syncedShapeVersion) return true;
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
        b.px = x; b.py = y; b.radius = r;
        b.pushedFieldVersion = -1; // placed by game code: it may be inside something
        b.freeSteps = 0;
        b.syncedVersion = tr.WorldVersion;
        b.syncedShapeVersion = shapeVersion;
        b.synced = true;
        return true;
    }

    private static void CheckVelocity(Rigidbody2D b)
    {
        if (double.IsFinite(b.vx) && double.IsFinite(b.vy)) return;
        Log.Warning($"Ball '{b.GameObject.Name}' was given a non-finite velocity; it is stopped.");
        b.SetVelocityExact(0, 0);
    }

    private static void WriteBack(Rigidbody2D b, CircleCollider2D? circle, Transform tr)
    {
        var off = circle?.Offset ?? Vector2.Zero;
        if (off == Vector2.Zero) tr.Position = new Vector2((float)b.px, (float)b.py);
        else
        {
            var m = tr.LocalToWorld;
            tr.Position = new Vector2((float)(b.px - off.X * m.M11 - off.Y * m.M21), (float)(b.py - off.X * m.M12 - off.Y * m.M22));
        }
        // Setting the position went through the parent's inverse, which left the parent chain
        // clean: any later move of an ancestor reaches this transform and bumps its version.
        b.syncedVersion = tr.WorldVersion;
    }

    private void MoveBall(Rigidbody2D b, float dtf)
    {
        if (IsGone(b)) return;
        var tr = b.GameObject.Transform;
        var circle = BallCircle(b);
        if (!Sync(b, circle, tr)) return;
        CheckVelocity(b);
        double remaining = dtf;
        if (circle != null && !StillFree(b, dtf) && !InOpenSpace(b, dtf, out int nearFirst, out int nearCount)
            && (nearFirst < 0 || MayMeet(b, circle, nearFirst, nearCount, dtf)))
        {
            Sweep(b, circle, tr, ref remaining, nearFirst, nearCount);
            if (b.bodyIndex < 0 || IsGone(b)) return; // a callback took the ball away; it stays where it was left
        }
        if (remaining > 0)
        {
            b.px += b.vx * unitsPerWorldUnit * remaining;
            b.py += b.vy * unitsPerWorldUnit * remaining;
        }
        float spin = b.AngularVelocity;
        if (spin != 0 && float.IsFinite(spin)) tr.LocalRotation = Wrap360(tr.LocalRotation + spin * dtf);
        WriteBack(b, circle, tr);
        if (circle != null && circle.Offset != Vector2.Zero)
        {
            b.synced = false; // the turn moved the centre: take it from the transform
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
    /// True when nothing static is within the ball's reach this step, whatever its direction, and
    /// it needs no push-out: then the whole step is free flight. Most balls, most steps.
    /// </summary>
    /// <remarks>Otherwise <paramref name="first"/> and <paramref name="count"/> are the ball's neighbourhood, if it has one (first is -1 if not).</remarks>
    private bool InOpenSpace(Rigidbody2D b, double dt, out int first, out int count)
    {
        first = -1;
        count = 0;
        if (b.pushedFieldVersion != fieldVersion) return false;
        double travel = Math.Sqrt(b.vx * b.vx + b.vy * b.vy) * (unitsPerWorldUnit * dt);
        double pad = b.radius + Geometry.Slop;
        bool listed = grid.Near(b.px, b.py, out first, out count, out double clearance);
        if (!listed || travel + pad > StaticGrid.NearReach) first = -1; // no usable list: the sweep queries the grid
        if (clearance <= travel + pad) return false;
        // The clearance may cover the next steps too, as long as nothing changes meanwhile.
        double steps = travel > 0 ? (clearance - pad) / travel - 1 : MaxFreeSteps;
        b.freeSteps = steps >= MaxFreeSteps ? MaxFreeSteps : (int)steps;
        b.freeVx = b.vx;
        b.freeVy = b.vy;
        b.freeDt = dt;
        b.freeField = fieldVersion;
        return true;
    }

    /// <summary>
    /// A ball found in open space earlier, still flying as it was then (same velocity, same step,
    /// not moved by game code, the field unchanged), is still in open space for the steps it was
    /// found free for.
    /// </summary>
    private bool StillFree(Rigidbody2D b, double dt)
    {
        if (b.freeSteps <= 0) return false;
        if (b.freeField != fieldVersion || b.freeVx != b.vx || b.freeVy != b.vy || b.freeDt != dt || b.pushedFieldVersion != fieldVersion)
        {
            b.freeSteps = 0;
            return false;
        }
        b.freeSteps--;
        return true;
    }

    /// <summary>
    /// Whether the ball meets anything in its neighbourhood this step: the common "no" is answered
    /// here, without the bookkeeping of a full sweep.
    /// </summary>
    private bool MayMeet(Rigidbody2D b, CircleCollider2D circle, int first, int count, double dt)
    {
        double r = b.radius, pad = r + Geometry.Slop;
        double vx = b.vx * unitsPerWorldUnit, vy = b.vy * unitsPerWorldUnit;
        double ex = b.px + vx * dt, ey = b.py + vy * dt;
        double x0 = (b.px < ex ? b.px : ex) - pad, x1 = (b.px < ex ? ex : b.px) + pad;
        double y0 = (b.py < ey ? b.py : ey) - pad, y1 = (b.py < ey ? ey : b.py) + pad;
        int layer = circle.GameObject.Layer;
        bool ballIsTrigger = circle.IsTrigger;
        var items = grid.NearItems;
        for (int i = first, end = first + count; i < end; i++)
        {
            var s = items[i];
            if (s.MaxX < x0 || s.MinX > x1 || s.MaxY < y0 || s.MinY > y1 || !Takes(s, layer)) continue;
            if ((s.IsTrigger || ballIsTrigger) && (pairIndex.ContainsKey(PairKey(circle, s.Collider)) == false)
                && Geometry.CircleOverlaps(s, b.px, b.py, r)) return true;
            double t = dt, nx = 0, ny = 0;
            if (Geometry.Sweep(s, b.px, b.py, vx, vy, r, ref t, ref nx, ref ny)) return true;
        }
        return false;
    }

    /// <summary>
    /// Moves the ball from event to event (bounces and trigger entries) within the step. On return,
    /// <paramref name="remaining"/> is the free flight left (0 when the step ended at an event or
    /// the bounce cap dropped the rest).
    /// </summary>
    private void Sweep(Rigidbody2D b, CircleCollider2D circle, Transform tr, ref double remaining, int nearFirst, int nearCount)
    {
        int bounces = 0;
        if (b.pushedFieldVersion != fieldVersion) PushOut(b, circle);
        for (int events = 0; events < MaxEventsPerStep; events++)
        {
            double r = b.radius;
            double vx = b.vx * unitsPerWorldUnit, vy = b.vy * unitsPerWorldUnit;
            double pad = r + Geometry.Slop;
            double reach = Math.Sqrt(vx * vx + vy * vy) * remaining + pad;
            StaticShape[] source;
            int first, count;
            if (events == 0 && nearFirst >= 0)
            {
                source = grid.NearItems; // looked up already, for the whole step's reach
                first = nearFirst;
                count = nearCount;
            }
            else if (reach <= StaticGrid.NearReach && grid.Near(b.px, b.py, out first, out count, out double clearance))
            {
                // Open space: nothing static within the ball's reach this step, whatever its direction.
                if (clearance > reach) return;
                source = grid.NearItems;
            }
            else
            {
                double qx0 = b.px - reach, qy0 = b.py - reach;
                double qx1 = b.px + reach, qy1 = b.py + reach;
                count = grid.Query(qx0, qy0, qx1, qy1, NextStamp(), ref candidates, 0);
                source = candidates;
                first = 0;
            }
            if (count == 0) return;
            double ex = b.px + vx * remaining, ey = b.py + vy * remaining;
            double x0 = (b.px < ex ? b.px : ex) - pad, x1 = (b.px < ex ? ex : b.px) + pad;
            double y0 = (b.py < ey ? b.py : ey) - pad, y1 = (b.py < ey ? ey : b.py) + pad;

            int layer = circle.GameObject.Layer;
            bool ballIsTrigger = circle.IsTrigger;
            double solidT = remaining, nx = 0, ny = 0;
            StaticShape? solid = null;
            double triggerT = double.PositiveInfinity;
            StaticShape? trigger = null;
            for (int i = first, end = first + count; i < end; i++)
            {
                var s = source[i];
                if (s.MaxX < x0 || s.MinX > x1 || s.MaxY < y0 || s.MinY > y1 || !Takes(s, layer)) continue;
                if (s.IsTrigger || ballIsTrigger)
                {
                    if (trigger != null && triggerT == 0) continue;
                    if (pairIndex.ContainsKey(PairKey(circle, s.Collider))) continue;
                    double te;
                    if (Geometry.CircleOverlaps(s, b.px, b.py, r)) te = 0;
                    else
                    {
                        te = Math.Min(remaining, triggerT);
                        double tnx = 0, tny = 0;
                        if (!Geometry.Sweep(s, b.px, b.py, vx, vy, r, ref te, ref tnx, ref tny)) continue;
                    }
                    if (te < triggerT) { triggerT = te; trigger = s; }
                }
                else if (Geometry.Sweep(s, b.px, b.py, vx, vy, r, ref solidT, ref nx, ref ny))
                {
                    solid = s;
                }
            }
            if (ReferenceEquals(source, candidates)) Array.Clear(candidates, 0, count);
            if (trigger == null && solid == null) return;

            // A trigger crossed on the way to a wall is reported first.
            if (trigger != null && (solid == null || triggerT <= solidT))
            {
                Advance(b, triggerT, ref remaining);
                AddPair(circle, null, trigger, b);
                var ballGo = circle.GameObject;
                var otherGo = trigger.Collider.GameObject;
                if (b.listeners.Trigger(ballGo) || trigger.Listeners.Trigger(otherGo))
                {
                    WriteBack(b, circle, tr); // handlers see the ball where it met the trigger
                    bool ran = DeliverTrigger(ballGo, trigger.Collider);
                    ran |= DeliverTrigger(otherGo, circle);
                    if (ran && !AfterCallbacks(b, circle, tr)) { remaining = 0; return; }
                }
            }
            else
            {
                Advance(b, solidT, ref remaining);
                Reflect(b, nx, ny);
                bounces++;
                var ballGo = circle.GameObject;
                var otherGo = solid!.Collider.GameObject;
                if (b.listeners.Collision(ballGo) || solid.Listeners.Collision(otherGo))
                {
                    WriteBack(b, circle, tr); // handlers see the ball at the contact
                    if (Report(b, circle, solid.Collider, nx, ny, r) && !AfterCallbacks(b, circle, tr)) { remaining = 0; return; }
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
            Point = new Vector2((float)(b.px - nx * r), (float)(b.py - ny * r)),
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
        b.px += b.vx * unitsPerWorldUnit * t;
        b.py += b.vy * unitsPerWorldUnit * t;
        remaining -= t;
        if (remaining < 0) remaining = 0;
    }

    /// <summary>v' = v - 2(v.n)n, scaled back to the speed it had so that rounding never wears it.</summary>
    private static void Reflect(Rigidbody2D b, double nx, double ny)
    {
        double vx = b.vx, vy = b.vy;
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
        if (b.bodyIndex < 0 || IsGone(b) || !ReferenceEquals(BallCircle(b), circle)) return false;
        if (tr.WorldVersion != b.syncedVersion || circle.shapeVersion != b.syncedShapeVersion) b.synced = false;
        if (!Sync(b, circle, tr)) return false;
        CheckVelocity(b);
        PushOut(b, circle); // skipped unless the ball or the field changed
        return true;
    }

    /// <summary>A ball that starts inside something is moved out the shortest way before it sweeps.</summary>
    private void PushOut(Rigidbody2D b, CircleCollider2D circle)
    {
        if (b.pushedFieldVersion == fieldVersion) return;
        b.pushedFieldVersion = fieldVersion;
        if (circle.IsTrigger) return;
        int layer = circle.GameObject.Layer;
        for (int pass = 0; pass < PushOutPasses; pass++)
        {
            double r = b.radius, pad = r + Geometry.Slop;
            int count = grid.Query(b.px - pad, b.py - pad, b.px + pad, b.py + pad, NextStamp(), ref candidates, 0);
            double bestDepth = 1e-9, bnx = 0, bny = 0;
            double vx = b.vx, vy = b.vy;
            for (int i = 0; i < count; i++)
            {
                var s = candidates[i];
                candidates[i] = null!;
                if (s.IsTrigger || !Takes(s, layer)) continue;
                if (Geometry.Penetration(s, b.px, b.py, r, vx, vy, out double nx, out double ny, out double depth) && depth > bestDepth)
                {
                    bestDepth = depth; bnx = nx; bny = ny;
                }
            }
            if (bnx == 0 && bny == 0) return;
            b.px += bnx * bestDepth;
            b.py += bny * bestDepth;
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
        int layers = GameObject.LayerChanges;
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
            if (b.bodyIndex < 0 || !ReferenceEquals(BallCircle(b), p.A) || !b.synced) return false;
            return Geometry.CircleOverlaps(sb, b.px, b.py, b.radius);
        }
        var sa = p.ShapeA;
        return sa is not null && !sa.OnBody && Geometry.Overlap(sa, sb);
    }
}
