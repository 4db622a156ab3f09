using System.Numerics;
using System.Runtime.CompilerServices;

namespace BrickVolley.Engine.UI;

/// <summary>
/// Turns the pointer of each frame into user-interface events. A press goes to the topmost graphic
/// that catches the pointer (later siblings are on top) and from there to the nearest handler up
/// its parents; a click is a press and a release on the same control; moving past
/// <see cref="DragThreshold"/> starts a drag on the nearest drag handler (a scroll area) and
/// cancels the click of a control inside it. One event system runs per engine.
/// </summary>
public sealed class EventSystem
{
    private readonly EngineContext context;
    private PointerEventData data = new();
    private bool pressing;
    private Vector2 lastPosition;
    private Button? pressedButton;
    private bool upSent;
    private readonly PointerEventData scrollData = new();

    /// <summary>Screen pixels the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    private EventSystem(EngineContext context)
    {
        this.context = context;
        context.AddInputProcessor(Process);
    }

    /// <summary>The event system of an engine, created (and hooked into its frame) on first use.</summary>
    public static EventSystem? For(EngineContext? context) => PerEngine<EventSystem>.For(context, static c => new EventSystem(c));

    /// <summary>The event system of the running engine.</summary>
    public static EventSystem Current => For(EngineContext.Current)!;

    /// <summary>The press in progress, or null when the pointer is up.</summary>
    public PointerEventData? CurrentPress => pressing ? data : null;

    /// <summary>True while a press has turned into a drag.</summary>
    public bool IsDragging => pressing && data.Dragging;

    /// <summary>Whether a graphic that catches the pointer lies under the pointer in this frame.</summary>
    public bool IsPointerOverUI() => RaycastScreen(context.Input.PointerPosition) != null;

    /// <summary>The topmost graphic that catches the pointer at a screen position, or null.</summary>
    public Graphic? RaycastScreen(Vector2 screen) => Raycast(context.Viewport.ScreenToWorld(screen));

    /// <summary>The topmost graphic that catches the pointer at a canvas point, or null.</summary>
    public Graphic? Raycast(Vector2 world)
    {
        var roots = context.Scene.roots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(roots[i], world);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Graphic? RaycastTree(Transform t, Vector2 world)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.destroyed) return null;
        var comps = go.Components;
        bool childrenReachable = true;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            if (c is CanvasGroup g && !g.BlocksRaycasts) return null;
            if (c is IClipRegion clip && clip.ClipsChildren && !clip.ClipWorldRect.Contains(world)) childrenReachable = false;
        }
        if (childrenReachable)
        {
            var children = t.children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var hit = RaycastTree(children[i], world);
                if (hit != null) return hit;
            }
        }
        if (t is not RectTransform rt) return null;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic g && g.Enabled && g.RaycastTarget && Hits(rt, world)) return g;
        }
        return null;
    }

    private static bool Hits(RectTransform rt, Vector2 world)
    {
        // A rectangle shrunk to nothing (a dialog before its show animation) catches nothing.
        if (MathF.Abs(rt.LocalToWorld.GetDeterminant()) < 1e-6f) return false;
        return rt.ContainsWorldPoint(world);
    }

    /// <summary>The nearest object, from <paramref name="start"/> up its parents, with an enabled component of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].Enabled && !comps[i].destroyed) return true;
        return false;
    }

    private static GameObject? FindDragHandler(GameObject? start)
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (HasHandler<IBeginDragHandler>(go) || HasHandler<IDragHandler>(go) || HasHandler<IEndDragHandler>(go)) return go;
        }
        return null;
    }

    /// <summary>Delivers an event to every enabled handler component of an object.</summary>
    public static void Execute<T>(GameObject? target, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (target == null || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].Enabled || comps[i].destroyed) continue;
            try { call(handler, e); }
            catch (Exception ex)
            {
                Log.Error($"UI event {typeof(T).Name} failed on {target.Name}: {ex}");
                EngineContext.CurrentOrNull?.ReportException(ex);
            }
        }
    }

    private void Process()
    {
        var input = context.Input;
        var pos = input.PointerPosition;
        if (input.PointerDown)
        {
            if (pressing) Release(lastPosition, cancelled: true);
            Press(pos);
        }
        else if (pressing && input.PointerHeld)
        {
            Move(pos);
        }
        if (pressing && input.PointerUp) Release(pos, cancelled: false);
        if (input.ScrollDelta != 0) Scroll(pos, input.ScrollDelta);
        lastPosition = pos;
    }

    private void Press(Vector2 pos)
    {
        var world = context.Viewport.ScreenToWorld(pos);
        data = new PointerEventData(pos, world) { EligibleForClick = true };
        pressing = true;
        upSent = false;
        var hit = Raycast(world)?.GameObject;
        data.PointerPressRaycast = hit;
        var down = FindHandler<IPointerDownHandler>(hit);
        var click = FindHandler<IPointerClickHandler>(hit);
        data.PointerPress = down ?? click;
        data.PointerDrag = FindDragHandler(hit);
        Execute<IPointerDownHandler>(down, data, static (h, e) => h.OnPointerDown(e));
        SetPressedButton(data.PointerPress?.GetComponent<Button>());
    }

    private void Move(Vector2 pos)
    {
        data.Delta = pos - data.Position;
        data.Position = pos;
        data.WorldPosition = context.Viewport.ScreenToWorld(pos);
        if (!data.Dragging && data.PointerDrag != null && Vector2.Distance(pos, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            // A press that turned into a drag (a scroll of the area around a control) is no click.
            data.EligibleForClick = false;
            if (data.PointerPress != data.PointerDrag)
            {
                SendUp();
                SetPressedButton(null);
            }
            Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, e) => h.OnBeginDrag(e));
        }
        if (data.Dragging)
        {
            if (data.Delta != Vector2.Zero) Execute<IDragHandler>(data.PointerDrag, data, static (h, e) => h.OnDrag(e));
        }
        else if (pressedButton != null)
        {
            // The pressed look follows the pointer in and out of the button while held.
            bool inside = FindHandler<IPointerClickHandler>(Raycast(data.WorldPosition)?.GameObject) == data.PointerPress;
            pressedButton.SetPressedVisual(inside);
        }
    }

    private void Release(Vector2 pos, bool cancelled)
    {
        data.Delta = pos - data.Position;
        data.Position = pos;
        data.WorldPosition = context.Viewport.ScreenToWorld(pos);
        SendUp();
        var press = data.PointerPress;
        if (!cancelled && data.EligibleForClick && press != null && press.ActiveInHierarchy)
        {
            var under = FindHandler<IPointerClickHandler>(Raycast(data.WorldPosition)?.GameObject);
            bool stayed = Vector2.Distance(pos, data.PressPosition) < DragThreshold;
            if (under == press || (stayed && HasHandler<IPointerClickHandler>(press)))
                Execute<IPointerClickHandler>(press, data, static (h, e) => h.OnPointerClick(e));
        }
        if (data.Dragging) Execute<IEndDragHandler>(data.PointerDrag, data, static (h, e) => h.OnEndDrag(e));
        SetPressedButton(null);
        pressing = false;
        data.Dragging = false;
    }

    private void SendUp()
    {
        if (upSent) return;
        upSent = true;
        Execute<IPointerUpHandler>(data.PointerPress, data, static (h, e) => h.OnPointerUp(e));
    }

    private void SetPressedButton(Button? b)
    {
        if (b != null && !b.IsInteractable()) b = null;
        if (pressedButton == b) return;
        pressedButton?.SetPressedVisual(false);
        pressedButton = b;
        pressedButton?.SetPressedVisual(true);
    }

    private void Scroll(Vector2 pos, float delta)
    {
        var world = context.Viewport.ScreenToWorld(pos);
        var target = FindHandler<IScrollHandler>(Raycast(world)?.GameObject);
        if (target == null) return;
        scrollData.Position = pos;
        scrollData.WorldPosition = world;
        scrollData.ScrollDelta = new Vector2(0, delta);
        Execute<IScrollHandler>(target, scrollData, static (h, e) => h.OnScroll(e));
    }
}

/// <summary>One service of a kind per engine, made on first use and gone with its engine.</summary>
internal static class PerEngine<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T> where T : class
{
    private static readonly ConditionalWeakTable<EngineContext, T> made = new();

    public static T? For(EngineContext? context, ConditionalWeakTable<EngineContext, T>.CreateValueCallback make) =>
        context == null ? null : made.GetValue(context, make);
}
