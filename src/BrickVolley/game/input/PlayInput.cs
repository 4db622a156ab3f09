using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.UI;
using BrickVolley.UI.Framework;
using Kiv.Common;

namespace BrickVolley.Game.Input;

/// <summary>
/// The one way into play. Devices (pointer, keys, pad, the built-in player) and the buttons on
/// screen send <see cref="PlayAction"/>s; what the world outside answers (an ad network, a
/// dialog opening over the board) arrives the same way. Everything is taken at one point of every
/// frame, after the frame's physics steps and before the components' updates, and handed to what
/// acts on it: the game screen for what happens on the field, the dialog it belongs to for the
/// rest. Each action taken is told to <see cref="Acted"/> with its frame, so a recording of them,
/// given back as the <see cref="Source"/>, acts at the same frames and the same point again; while a
/// source plays, the devices are not read and nothing from outside reaches play.
/// </summary>
/// <remarks>
/// The methods that act for a button (a dialog's Retry, the screen's recall) start with
/// <see cref="Routes"/>: called from a button or a device, the call goes through here and acts at
/// the frame's point; called while an action is being taken (the boundary's own call, or anything
/// an action does on the way), it acts at once.
/// </remarks>
public sealed class PlayInput : Singleton<PlayInput>
{
    private readonly List<IPlayDevice> devices = new();
    private readonly List<IPlayActionTarget> services = new();
    private readonly List<(IPlayActionTarget? target, PlayAction action)> queue = new();
    private readonly List<PlayEvent> asked = new();
    private int depth;
    private bool delivering;
    private Action? deliver;

    /// <summary>Every action taken, and every outside answer asked for, in the order they took effect.</summary>
    public event Action<PlayEvent>? Acted;

    /// <summary>While set, a replay drives play: its events are taken at their frames, and no device is read.</summary>
    public IPlayEventSource? Source { get; set; }

    public bool Replaying => Source != null;

    /// <summary>Events of a replay that found nothing to take them (the replay no longer plays as it was recorded).</summary>
    public int Refused { get; private set; }

    /// <summary>The frame actions are stamped with: the engine's frame count.</summary>
    public long Frame => EngineContext.Current.Time.FrameCount;

    /// <summary>True while an action is being taken.</summary>
    public bool Acting => depth > 0;

    protected override void Awake()
    {
        deliver = Deliver;
        EngineContext.Current.AddUpdateProcessor(deliver);
        devices.Add(new PointerAim());
        devices.Add(new KeyAim());
    }

    protected override void OnDestroy()
    {
        if (deliver != null) EngineContext.CurrentOrNull?.RemoveUpdateProcessor(deliver);
        base.OnDestroy();
    }

    // ---- devices and services ------------------------------------------------------------

    /// <summary>Reads <paramref name="device"/> every frame, after the devices added before it.</summary>
    public void AddDevice(IPlayDevice device)
    {
        if (!devices.Contains(device)) devices.Add(device);
    }

    public void RemoveDevice(IPlayDevice device) => devices.Remove(device);

    /// <summary>The device of type <typeparamref name="T"/> (the pointer's or the keys' aim), if one is read.</summary>
    public T? Device<T>() where T : class, IPlayDevice
    {
        foreach (var d in devices)
            if (d is T t) return t;
        return null;
    }

    /// <summary>A target that is not a view (a service of the game): found by its id when a replay names it.</summary>
    public void AddTarget(IPlayActionTarget target)
    {
        if (!services.Contains(target)) services.Add(target);
    }

    public void RemoveTarget(IPlayActionTarget target) => services.Remove(target);

    /// <summary>The id of a named thing: the same on every run (FNV-1a of its name).</summary>
    public static int IdOf(string name)
    {
        uint h = 2166136261;
        foreach (char c in name)
        {
            h ^= c;
            h *= 16777619;
        }
        return (int)h;
    }

    // ---- what devices and buttons send ---------------------------------------------------

    /// <summary>
    /// A device asks for <paramref name="action"/>: what happens on the field goes to the game
    /// screen, anything else to the dialog on top. Taken at once while devices are read, else at the
    /// frame's point. False when a replay plays (devices do not reach it) or when it was taken at
    /// once and nothing took it.
    /// </summary>
    public bool Send(in PlayAction action) => Send(null, action);

    public bool Send(PlayActionKind kind, float angle = 0, int value = 0) => Send(null, new PlayAction(kind, angle, value));

    private bool Send(IPlayActionTarget? target, in PlayAction action)
    {
        if (Replaying || !action.ByPlayer) return false;
        if (delivering && depth == 0) return Dispatch(target, action);
        queue.Add((target, action));
        return true;
    }

    /// <summary>
    /// The first step of a method that acts for a button: true when the call has gone through the
    /// boundary (it acts later, at the frame's point, or not at all in a replay) and the method must
    /// return; false when it must act now (the boundary is taking this action, or another one that
    /// does this on its way).
    /// </summary>
    public bool Routes(IPlayActionTarget target, PlayActionKind kind, float angle = 0, int value = 0)
    {
        if (depth > 0) return false;
        Send(target, new PlayAction(kind, angle, value));
        return true;
    }

    // ---- what the world outside answers --------------------------------------------------

    /// <summary>
    /// An answer play needs at once (is a video ready?): asked of <paramref name="live"/> and told
    /// to <see cref="Acted"/>; in a replay, the recorded answer.
    /// </summary>
    public bool Ask(PlayActionKind kind, Func<bool> live)
    {
        if (Source is { } source)
        {
            if (source.Next(Frame, out var e, take: false) && e.Action.Kind == kind)
            {
                source.Next(Frame, out e, take: true);
                return e.Action.Value == 1;
            }
            Refuse(new PlayEvent(Frame, 0, new PlayAction(kind)), "no answer was recorded here");
            return false;
        }
        bool answer = live();
        var asked = new PlayEvent(Frame, 0, new PlayAction(kind, 0, answer ? 1 : 0));
        // Told after the action being taken, which it belongs to.
        if (depth > 0) this.asked.Add(asked);
        else Acted?.Invoke(asked);
        return answer;
    }

    /// <summary>
    /// Something from outside that changes play has happened (a video paid, a dialog paused the
    /// board): <paramref name="target"/> takes it at the frame's point. Ignored in a replay, which
    /// has it recorded.
    /// </summary>
    public void Arrive(IPlayActionTarget target, PlayActionKind kind, float angle = 0, int value = 0)
    {
        if (Replaying || kind < PlayActionKind.VideoReady) return;
        queue.Add((target, new PlayAction(kind, angle, value)));
    }

    // ---- the frame's point ---------------------------------------------------------------

    private void Deliver()
    {
        delivering = true;
        try
        {
            if (Source is { } source)
            {
                long frame = Frame;
                // What the sandbox's own services sent meanwhile is not the recorded game's.
                queue.Clear();
                while (source.Next(frame, out var e, take: true)) TakeRecorded(e);
                return;
            }
            DrainQueue();
            for (int i = 0; i < devices.Count; i++)
            {
                try { devices[i].Poll(this); }
                catch (Exception e) { KivLog.Error($"PlayInput: reading {devices[i].GetType().Name} failed: {e}"); }
                DrainQueue();
            }
        }
        finally
        {
            delivering = false;
        }
    }

    private void DrainQueue()
    {
        // Taking one may queue more (an answer that comes back at once): they follow in order.
        // Taken out first, so a failure in one is not taken again next frame.
        for (int round = 0; queue.Count > 0 && round < 100; round++)
        {
            batch.Clear();
            batch.AddRange(queue);
            queue.Clear();
            foreach (var (target, action) in batch) Dispatch(target, action);
        }
        batch.Clear();
    }

    private readonly List<(IPlayActionTarget? target, PlayAction action)> batch = new();

    private bool Dispatch(IPlayActionTarget? target, in PlayAction action)
    {
        target ??= Resolve(action, 0);
        if (target == null) return false;
        try
        {
            bool taken = Take(target, action);
            if (taken)
            {
                Acted?.Invoke(new PlayEvent(Frame, target.PlayTargetId, action));
                foreach (var a in asked) Acted?.Invoke(a);
            }
            return taken;
        }
        finally
        {
            asked.Clear();
        }
    }

    private void TakeRecorded(in PlayEvent e)
    {
        var target = Resolve(e.Action, e.Target);
        if (target == null) { Refuse(e, "nothing on screen takes it"); return; }
        if (!Take(target, e.Action)) Refuse(e, $"{target.GetType().Name} did not take it");
    }

    private bool Take(IPlayActionTarget target, in PlayAction action)
    {
        // A failure goes on to the frame loop, which reports it.
        depth++;
        try { return target.TakeAction(action); }
        finally { depth--; }
    }

    private void Refuse(in PlayEvent e, string why)
    {
        if (Refused++ < 5) KivLog.Warning($"Replay: {e.Action.Kind} at frame {e.Frame} was not taken ({why}); the replay no longer plays as recorded");
    }

    /// <summary>
    /// What takes an action: the target with the id given (a service, the game screen, or a dialog
    /// over it, the newest first); without an id, the game screen for what happens on the field and
    /// the view on top for the rest.
    /// </summary>
    private IPlayActionTarget? Resolve(in PlayAction action, int id)
    {
        var screen = UIControl.gUIControl?.GetCurrentGameScreen();
        if (id != 0)
        {
            foreach (var s in services)
                if (s.PlayTargetId == id) return s;
            if (screen != null && screen.IsShow()) return screen.PlayTargetId == id ? screen : FindOver(screen, id);
            return null;
        }
        if (action.OnField) return screen != null && screen.IsShow() ? screen : null;
        return CurrentTopDialog.Instance.mCurrentTopDialog;
    }

    private static IPlayActionTarget? FindOver(KivView view, int id)
    {
        var over = view.floatSonDialog;
        for (int i = over.Count - 1; i >= 0; i--)
        {
            var d = over[i];
            if (d == null) continue;
            if (d.PlayTargetId == id) return d;
            if (FindOver(d, id) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>The game screen on show, the one the field's actions go to (null on other screens).</summary>
    public static UIGameBase? Field()
    {
        var screen = UIControl.gUIControl?.GetCurrentGameScreen();
        return screen != null && screen.IsShow() ? screen : null;
    }
}
