using BrickVolley.Engine;

namespace Kiv.Common;

/// <summary>
/// String-keyed broadcast bus. All listeners of one message share one callback type; mixing types
/// under one name is a programming error and raises at once, so it cannot go unnoticed.
/// Main thread only: there is no lock.
/// </summary>
/// <remarks>
/// The state belongs to one running engine: when <see cref="EngineContext.Current"/> changes, the
/// next use starts with an empty table and a new helper object in the new engine's scene.
/// </remarks>
public static class Messenger
{
    public sealed class BroadcastException : Exception
    {
        public BroadcastException(string msg) : base(msg) { }
    }

    public sealed class ListenerException : Exception
    {
        public ListenerException(string msg) : base(msg) { }
    }

    // The bus belongs to the engine of this thread (every access goes through EnsureState).
    [ThreadStatic] private static MessengerHelper? _messengerHelper;
    [ThreadStatic] private static Dictionary<string, Delegate>? _eventTable;
    [ThreadStatic] private static List<string>? _permanentMessages;
    [ThreadStatic] private static EngineContext? _context;
    [ThreadStatic] private static bool _started;

    /// <summary>The companion object whose shutdown clears the bus.</summary>
    public static MessengerHelper messengerHelper
    {
        get { EnsureState(); return _messengerHelper!; }
    }

    /// <summary>Message name to the chain of its listeners.</summary>
    public static Dictionary<string, Delegate> eventTable
    {
        get { EnsureState(); return _eventTable; }
    }

    /// <summary>Names that <see cref="Cleanup"/> keeps.</summary>
    public static List<string> permanentMessages
    {
        get { EnsureState(); return _permanentMessages; }
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_eventTable), nameof(_permanentMessages))]
    private static void EnsureState()
    {
        var current = EngineContext.Current;
        if (_started && ReferenceEquals(_context, current) && _eventTable != null && _permanentMessages != null) return;
        _started = true;
        _context = current;
        _eventTable = new Dictionary<string, Delegate>();
        _permanentMessages = new List<string>();
        _messengerHelper = current != null ? new GameObject("MessengerHelper").AddComponent<MessengerHelper>() : null;
    }

    /// <summary>Called by the helper when it goes away; a helper of an earlier engine clears nothing.</summary>
    internal static void OnHelperDisabled(MessengerHelper helper)
    {
        if (_started && ReferenceEquals(helper, _messengerHelper) && ReferenceEquals(_context, EngineContext.Current))
            Cleanup();
    }

    public static void Cleanup()
    {
        EnsureState();
        var toRemove = new List<string>();
        foreach (var pair in _eventTable)
            if (!_permanentMessages.Contains(pair.Key)) toRemove.Add(pair.Key);
        foreach (var key in toRemove) _eventTable.Remove(key);
    }

    public static void OnListenerAdding(string eventType, Delegate listenerBeingAdded)
    {
        EnsureState();
        if (!_eventTable.ContainsKey(eventType)) _eventTable.Add(eventType, null!);
        var d = _eventTable[eventType];
        if (d != null && listenerBeingAdded != null && d.GetType() != listenerBeingAdded.GetType())
        {
            throw new ListenerException(string.Format(
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType, d.GetType().Name, listenerBeingAdded.GetType().Name));
        }
    }

    /// <summary>Hook run first by every broadcast that carries arguments.</summary>
    public static void OnBroadcasting(string eventType)
    {
    }

    public static BroadcastException CreateBroadcastSignatureException(string eventType) =>
        new(string.Format("Broadcasting message \"{0}\" but listeners have a different signature than the broadcaster.", eventType));

    public static void AddListener(string eventType, Callback handler) => Append(eventType, handler);
    public static void AddListener<T>(string eventType, Callback<T> handler) => Append(eventType, handler);
    public static void AddListener<T, U>(string eventType, Callback<T, U> handler) => Append(eventType, handler);
    public static void AddListener<T, U, V>(string eventType, Callback<T, U, V> handler) => Append(eventType, handler);

    private static void Append(string eventType, Delegate handler)
    {
        OnListenerAdding(eventType, handler);
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], handler)!;
    }

    public static void Broadcast(string eventType)
    {
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        if (d is Callback callback) callback();
        else throw CreateBroadcastSignatureException(eventType);
    }

    public static void Broadcast<T>(string eventType, T arg1)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        if (d is Callback<T> callback) callback(arg1);
        else throw CreateBroadcastSignatureException(eventType);
    }

    public static void Broadcast<T, U>(string eventType, T arg1, U arg2)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        if (d is Callback<T, U> callback) callback(arg1, arg2);
        else throw CreateBroadcastSignatureException(eventType);
    }

    public static void Broadcast<T, U, V>(string eventType, T arg1, U arg2, V arg3)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        if (d is Callback<T, U, V> callback) callback(arg1, arg2, arg3);
        else throw CreateBroadcastSignatureException(eventType);
    }
}

/// <summary>Lives beside the bus in the scene; when the app shuts down it clears the bus.</summary>
public sealed class MessengerHelper : Component
{
    protected override void OnDisable() => Messenger.OnHelperDisabled(this);
}
