using System.Numerics;
using BrickVolley.Engine.Input;
using BrickVolley.Engine.Rendering;

namespace BrickVolley.Engine.UI;

/// <summary>A control the keyboard and the game controller can reach (buttons and toggles are).</summary>
public interface IFocusable
{
    /// <summary>Whether it can take the focus now: on screen, active and interactable.</summary>
    bool CanFocus { get; }

    /// <summary>What Enter, Space or the controller's A does to it: the same as a click.</summary>
    void Activate();

    /// <summary>The rectangle the focus ring goes round.</summary>
    RectTransform? FocusRect { get; }
}

/// <summary>
/// A long list that makes only the items in view (a recycling grid): the focus moves through it by
/// index, cell by cell, and it brings the item asked for into view.
/// </summary>
public interface IFocusGrid
{
    /// <summary>Items in the list.</summary>
    int ItemCount { get; }

    /// <summary>Items in a row.</summary>
    int Columns { get; }

    /// <summary>The index of the item whose object holds <paramref name="t"/>; -1 when none does.</summary>
    int IndexOfItem(Transform t);

    /// <summary>Scrolls item <paramref name="index"/> into view and returns its object (null when there is none).</summary>
    GameObject? Reveal(int index);
}

/// <summary>
/// The part of the interface that takes keyboard and controller navigation: a screen or a dialog.
/// The scope drawn on top of the others that are on (the last in drawing order) is the one
/// navigated; the ones under it wait, each keeping its focus for when it is on top again. The focus starts at <see cref="First"/> (or what
/// <see cref="FirstChoice"/> says), otherwise at the first control in reading order; Tab follows
/// reading order (top to bottom, each row left to right) or <see cref="Order"/> when given, the
/// arrows go to the nearest control in their direction, and a grid inside moves by cell.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>The view uses the navigation keys itself (a game aims with them): no ring and no moves, but nothing under it is navigated either.</summary>
    public bool Passive { get; set; }

    /// <summary>Where the focus starts each time the view is shown.</summary>
    public Component? First { get; set; }

    /// <summary>Where the focus starts, worked out when it is needed (a list's current item); wins over <see cref="First"/>.</summary>
    public Func<GameObject?>? FirstChoice { get; set; }

    /// <summary>Controls the focus never starts on when no first is given (a dialog's close button, an advert's corner icon); Tab still reaches them.</summary>
    public List<Component> Avoid { get; } = new();

    /// <summary>The order of Tab and Shift+Tab, when reading order is not it.</summary>
    public IReadOnlyList<Component>? Order { get; set; }

    /// <summary>The control that has the focus in this scope (null until one is chosen).</summary>
    public IFocusable? Current { get; internal set; }

    /// <summary>Forgets the focus: the next time it is needed it starts at <see cref="First"/> again (a view shown anew).</summary>
    public void Restart() => Current = null;

    /// <summary>Puts the focus on a control of this scope.</summary>
    public void Focus(IFocusable target) => FocusSystem.For(EngineContext.CurrentOrNull)?.MoveTo(this, target);

    protected internal override void OnEnable() => FocusSystem.For(EngineContext.CurrentOrNull)?.Add(this);

    protected internal override void OnDisable() => FocusSystem.For(EngineContext.CurrentOrNull)?.Remove(this);
}

/// <summary>
/// Moves the focus with the keyboard and the controller in the top focus scope, activates the
/// focused control, keeps it in view in a scrolled list and draws the focus ring round it while
/// the player uses keys or a controller (a pointer hides it). One runs per engine, after the
/// pointer's events.
/// </summary>
public sealed class FocusSystem
{
    private readonly EngineContext context;
    private readonly List<FocusScope> scopes = new();
    private readonly List<IFocusable> candidates = new();
    private readonly List<Component> found = new();
    private readonly List<IFocusGrid> grids = new();
    private FocusScope? ringScope; // the scope whose ring showed at the end of the last frame
    private FocusRing? ring;
    private Move held;
    private double repeatAt;

    /// <summary>Seconds before a held direction repeats, then seconds between repeats.</summary>
    public const float RepeatDelay = 0.4f, RepeatEvery = 0.12f;

    /// <summary>How far the controller's stick must lean to move the focus.</summary>
    public const float StickMove = 0.5f;

    private enum Move : byte { None, Up, Down, Left, Right, Next, Previous }

    private FocusSystem(EngineContext context)
    {
        this.context = context;
        context.AddInputProcessor(Process);
    }

    /// <summary>The focus system of an engine, made (and hooked into its frame) on first use.</summary>
    public static FocusSystem? For(EngineContext? context) => PerEngine<FocusSystem>.For(context, static c => new FocusSystem(c));

    /// <summary>The focus system of the running engine.</summary>
    public static FocusSystem Current => For(EngineContext.Current)!;

    /// <summary>The scope navigated now: the one shown last that is still on.</summary>
    public FocusScope? Top => FindTop();

    /// <summary>The focused control of the top scope (null in a passive scope or before one is chosen).</summary>
    public IFocusable? Focused => FindTop() is { Passive: false } t ? t.Current : null;

    /// <summary>Whether the ring shows: keys or a controller were used last and something has the focus.</summary>
    public bool RingVisible => Focused != null && context.Input.LastDevice != InputDevice.Pointer;

    /// <summary>The ring's colours (the game gives its own): a light line with a dark edge reads on any face.</summary>
    public Color RingColor { get; set; } = Color.White;
    public Color RingEdge { get; set; } = new(0, 0, 0, 0.75f);

    internal void Add(FocusScope scope)
    {
        if (!scopes.Contains(scope)) scopes.Add(scope);
    }

    internal void Remove(FocusScope scope) => scopes.Remove(scope);

    private FocusScope? FindTop()
    {
        FocusScope? best = null;
        for (int i = 0; i < scopes.Count; i++)
        {
            var s = scopes[i];
            if (!s.IsActiveAndEnabled || s.destroyed) continue;
            if (best == null || DrawnLater(s.Transform, best.Transform)) best = s;
        }
        return best;
    }

    /// <summary>Whether <paramref name="a"/> is drawn after <paramref name="b"/> (the scene is drawn depth first, later siblings on top).</summary>
    private bool DrawnLater(Transform a, Transform b)
    {
        Span<int> pa = stackalloc int[MaxDepth], pb = stackalloc int[MaxDepth];
        int na = PathOf(a, pa), nb = PathOf(b, pb);
        for (int i = 0; i < na && i < nb; i++)
            if (pa[i] != pb[i]) return pa[i] > pb[i];
        return na > nb; // inside the other: drawn after it
    }

    private const int MaxDepth = 48;

    /// <summary>The sibling indices from the scene's root down to <paramref name="t"/>.</summary>
    private int PathOf(Transform t, Span<int> path)
    {
        int n = 0;
        for (Transform? at = t; at != null; at = at.Parent) n++;
        n = Math.Min(n, path.Length);
        int i = n;
        for (Transform? at = t; at != null && i > 0; at = at.Parent)
            path[--i] = at.Parent != null ? at.Parent.children.IndexOf(at) : context.Scene.roots.IndexOf(at);
        return n;
    }

    internal void MoveTo(FocusScope scope, IFocusable target)
    {
        scope.Current = target;
        if (scope == FindTop()) Reveal(target);
    }

    private void Process()
    {
        EnsureRing();
        var scope = FindTop();
        bool wasVisible = ringScope != null && ringScope == scope;
        ringScope = null;
        if (scope == null || scope.Passive) { held = Move.None; return; }
        var input = context.Input;
        if (input.PointerDown) TakePointedControl(scope);

        var move = HeldMove(input);
        bool step = false;
        if (move != held)
        {
            held = move;
            repeatAt = context.Time.Time + RepeatDelay;
            step = move != Move.None;
        }
        else if (move != Move.None && context.Time.Time >= repeatAt)
        {
            repeatAt = context.Time.Time + RepeatEvery;
            step = true;
        }
        bool activate = ActivatePressed(input);
        bool wanted = step || activate || input.LastDevice != InputDevice.Pointer;
        if (!wanted) return;

        if (scope.Current != null && !Usable(scope, scope.Current)) scope.Current = null;
        if (scope.Current == null)
        {
            scope.Current = ChooseFirst(scope);
            // The first key only shows where the focus is; the next one moves it.
            if (scope.Current != null) Reveal(scope.Current);
            step = false;
        }
        else if (step && !wasVisible)
        {
            step = false;
            Reveal(scope.Current);
        }
        if (step && scope.Current != null)
        {
            var next = Neighbour(scope, scope.Current, held);
            if (next != null) MoveTo(scope, next);
        }
        if (activate && scope.Current is { CanFocus: true } target)
        {
            ring?.Press();
            target.Activate();
        }
        if (input.LastDevice != InputDevice.Pointer && scope.Current != null) ringScope = scope;
    }

    private static bool ActivatePressed(InputState input)
    {
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        return input.GetKeyDown(Key.Space) || input.GetPadDown(PadButton.A)
            || (!alt && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)));
    }

    private static Move HeldMove(InputState input)
    {
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKey(Key.Tab)) return shift ? Move.Previous : Move.Next;
        if (input.GetKey(Key.Up) || input.GetPad(PadButton.DpadUp)) return Move.Up;
        if (input.GetKey(Key.Down) || input.GetPad(PadButton.DpadDown)) return Move.Down;
        if (input.GetKey(Key.Left) || input.GetPad(PadButton.DpadLeft)) return Move.Left;
        if (input.GetKey(Key.Right) || input.GetPad(PadButton.DpadRight)) return Move.Right;
        var s = input.PadStick;
        if (s.Length() < StickMove) return Move.None;
        if (MathF.Abs(s.X) > MathF.Abs(s.Y)) return s.X > 0 ? Move.Right : Move.Left;
        return s.Y > 0 ? Move.Up : Move.Down;
    }

    /// <summary>A click on a control of the top scope moves the focus there, so the keys go on from where the pointer was.</summary>
    private void TakePointedControl(FocusScope scope)
    {
        var hit = EventSystem.For(context)?.RaycastScreen(context.Input.PointerPosition);
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IFocusable f && f.CanFocus && ScopeOf(comps[i].Transform) == scope) { scope.Current = f; return; }
        }
    }

    private IFocusable? ChooseFirst(FocusScope scope)
    {
        if (scope.FirstChoice?.Invoke() is { } chosen && chosen.GetComponentInChildren<IFocusable>() is { } c && Usable(scope, c)) return c;
        if (scope.First != null && FocusableOn(scope.First) is { } f && Usable(scope, f)) return f;
        var list = Targets(scope);
        foreach (var t in list)
            if (t is not Component tc || !scope.Avoid.Contains(tc)) return t;
        return list.Count > 0 ? list[0] : null;
    }

    private static IFocusable? FocusableOn(Component c) => c as IFocusable ?? c.GameObject.GetComponentInChildren<IFocusable>();

    /// <summary>On, interactable, not shrunk to nothing, and in this scope (not in one inside it).</summary>
    private static bool Usable(FocusScope scope, IFocusable f)
    {
        if (f is Component c && (c.destroyed || !c.IsActiveAndEnabled)) return false;
        if (!f.CanFocus || f.FocusRect is not { } rt) return false;
        if (MathF.Abs(rt.LocalToWorld.GetDeterminant()) < 1e-6f) return false;
        return ScopeOf(rt) == scope;
    }

    private static FocusScope? ScopeOf(Transform t)
    {
        for (Transform? at = t; at != null; at = at.Parent)
        {
            var s = at.GameObject.GetComponent<FocusScope>();
            if (s != null) return s;
        }
        return null;
    }

    /// <summary>The scope's controls that can take the focus, in the order Tab follows.</summary>
    private List<IFocusable> Targets(FocusScope scope)
    {
        candidates.Clear();
        if (scope.Order != null)
        {
            foreach (var c in scope.Order)
                if (c != null && FocusableOn(c) is { } f && Usable(scope, f)) candidates.Add(f);
            return candidates;
        }
        found.Clear();
        scope.GameObject.GetComponentsInChildren(found);
        foreach (var c in found)
            if (c is IFocusable f && Usable(scope, f)) candidates.Add(f);
        SortReadingOrder(candidates);
        return candidates;
    }

    /// <summary>Top to bottom, and each row (centres within half the smaller height) left to right.</summary>
    internal static void SortReadingOrder(List<IFocusable> list)
    {
        list.Sort(static (a, b) => Centre(b).Y.CompareTo(Centre(a).Y));
        int start = 0;
        while (start < list.Count)
        {
            var first = list[start].FocusRect!.WorldRect;
            int end = start + 1;
            while (end < list.Count)
            {
                var r = list[end].FocusRect!.WorldRect;
                if (first.Center.Y - r.Center.Y > MathF.Min(first.Height, r.Height) / 2) break;
                end++;
            }
            list.Sort(start, end - start, Comparer<IFocusable>.Create(static (a, b) => Centre(a).X.CompareTo(Centre(b).X)));
            start = end;
        }
    }

    private static Vector2 Centre(IFocusable f) => f.FocusRect!.WorldRect.Center;

    private IFocusable? Neighbour(FocusScope scope, IFocusable from, Move move)
    {
        if (move is Move.Next or Move.Previous)
        {
            var order = Targets(scope);
            if (order.Count == 0) return null;
            int at = order.IndexOf(from);
            if (at < 0) return order[0];
            int step = move == Move.Next ? 1 : -1;
            return order[(at + step + order.Count) % order.Count];
        }
        if (InGrid(scope, from, move) is { } cell) return cell;
        return Nearest(scope, from, move);
    }

    /// <summary>The next cell of a grid the focus is in; null when the move leaves the grid (or the focus is in none).</summary>
    private IFocusable? InGrid(FocusScope scope, IFocusable from, Move move)
    {
        grids.Clear();
        scope.GameObject.GetComponentsInChildren(grids);
        var rt = from.FocusRect!;
        foreach (var grid in grids)
        {
            int index = grid.IndexOfItem(rt);
            if (index < 0) continue;
            int cols = Math.Max(1, grid.Columns);
            int next = move switch
            {
                Move.Left => index - 1,
                Move.Right => index + 1,
                Move.Up => index - cols,
                Move.Down => index + cols,
                _ => -1,
            };
            // Down from a row above a short last row ends on that row's last item.
            if (move == Move.Down && next >= grid.ItemCount && index / cols < (grid.ItemCount - 1) / cols) next = grid.ItemCount - 1;
            if (next < 0 || next >= grid.ItemCount) return null;
            var item = grid.Reveal(next);
            return item != null && item.GetComponentInChildren<IFocusable>() is { } f && Usable(scope, f) ? f : null;
        }
        return null;
    }

    /// <summary>
    /// The control nearest in a direction: its centre must lie that way (within 45 degrees unless
    /// it overlaps across the move), and a control in line beats one off to the side.
    /// </summary>
    private IFocusable? Nearest(FocusScope scope, IFocusable from, Move move)
    {
        var dir = move switch { Move.Up => Vector2.UnitY, Move.Down => -Vector2.UnitY, Move.Left => -Vector2.UnitX, _ => Vector2.UnitX };
        var a = from.FocusRect!.WorldRect;
        IFocusable? best = null;
        float bestCost = float.MaxValue;
        foreach (var f in Targets(scope))
        {
            if (f == from) continue;
            var b = f.FocusRect!.WorldRect;
            var d = b.Center - a.Center;
            float along = Vector2.Dot(d, dir);
            if (along <= 1) continue;
            bool horizontal = dir.X != 0;
            float overlap = horizontal
                ? MathF.Min(a.YMax, b.YMax) - MathF.Max(a.YMin, b.YMin)
                : MathF.Min(a.XMax, b.XMax) - MathF.Max(a.XMin, b.XMin);
            float across = MathF.Abs(horizontal ? d.Y : d.X);
            // Off to the side and more across than along is not in that direction at all.
            if (overlap <= 0 && across > along) continue;
            float side = overlap > 0 ? 0 : across;
            float cost = along + side * 3;
            if (cost < bestCost) { bestCost = cost; best = f; }
        }
        return best;
    }

    /// <summary>Brings a control into view in every scrolled list it is in.</summary>
    private static void Reveal(IFocusable target)
    {
        if (target.FocusRect is not { } rt) return;
        for (var t = rt.Parent; t != null; t = t.Parent)
        {
            var sr = t.GameObject.GetComponent<ScrollRect>();
            if (sr != null && sr.IsActiveAndEnabled) sr.ScrollIntoView(rt.WorldRect, ScrollMargin);
        }
    }

    /// <summary>Room kept round a control scrolled into view, in canvas units.</summary>
    public const float ScrollMargin = 24f;

    private void EnsureRing()
    {
        if (ring == null)
        {
            var scene = context.Scene;
            scene.BeginBuild();
            try
            {
                var go = new GameObject("FocusRing");
                ring = go.AddComponent<FocusRing>();
                ring.system = this;
            }
            finally { scene.EndBuild(); }
        }
        // Drawn over everything, dialogs and ads included.
        var roots = context.Scene.roots;
        if (roots.Count > 0 && roots[^1] != ring.Transform) ring.Transform.SetAsLastSibling();
    }
}

/// <summary>The ring round the focused control: a light line with a dark edge that breathes a little, and dips when pressed.</summary>
public sealed class FocusRing : Component, IDrawable
{
    internal FocusSystem? system;
    private float pressed;

    /// <summary>Room between the control's edge and the ring, and the ring's width, in canvas units.</summary>
    public const float Gap = 10f, Width = 7f;

    internal void Press() => pressed = 1;

    protected internal override void Update()
    {
        if (pressed > 0) pressed = MathF.Max(0, pressed - EngineContext.Current.Time.DeltaTime * 6);
    }

    public void Draw(IRenderer r)
    {
        var s = system;
        if (s == null || !s.RingVisible || s.Focused?.FocusRect is not { } rt) return;
        var world = rt.LocalToWorld;
        var rect = rt.Rect;
        float scale = MathF.Sqrt(MathF.Abs(world.GetDeterminant()));
        if (scale < 1e-4f) return;
        float breathe = 0.5f + 0.5f * MathF.Sin((float)EngineContext.Current.Time.Time * 5f);
        float gap = (Gap + 3 * breathe - 4 * pressed) / scale, width = Width / scale;
        var graphic = (rt.GameObject.GetComponent<Button>()?.TargetGraphic ?? rt.GameObject.GetComponent<Graphic>()) as Image;
        bool round = graphic is { Shape: ImageShape.Circle, Sprite: null };
        if (round)
        {
            float radius = MathF.Min(rect.Width, rect.Height) / 2 + gap + width / 2;
            r.StrokeCircle(world, rect.Center, radius, width * 2.2f, s.RingEdge);
            r.StrokeCircle(world, rect.Center, radius, width, s.RingColor);
            return;
        }
        float corner = (graphic is { Shape: ImageShape.RoundedRectangle } ? graphic.CornerRadius : MathF.Min(rect.Width, rect.Height) * 0.15f) + gap + width / 2;
        var outer = new Rect(rect.X - gap - width / 2, rect.Y - gap - width / 2, rect.Width + 2 * gap + width, rect.Height + 2 * gap + width);
        r.StrokeRect(world, outer, s.RingEdge, width * 2.2f, corner);
        r.StrokeRect(world, outer, s.RingColor, width, corner);
    }
}
