using BrickVolley.Engine;

namespace Kiv.Common;

/// <summary>
/// A scene component of which the running app has exactly one, created on first use and never
/// re-created once destroyed.
/// </summary>
/// <remarks>
/// The static state belongs to one running engine. When <see cref="EngineContext.Current"/> is a
/// different engine than the one the state was made in (a test starts a fresh engine, a tool runs
/// two in a row), the old instance and the destroyed flag are forgotten and the type starts over.
/// </remarks>
public abstract class Singleton<T> : Component where T : Component, new()
{
    // Per thread, like the engine it belongs to.
    [ThreadStatic] private static T? _instance;
    private static readonly object _lock = new();
    [ThreadStatic] private static bool applicationIsQuitting;

    /// <summary>The engine that <see cref="_instance"/> and <see cref="applicationIsQuitting"/> belong to.</summary>
    [ThreadStatic] private static EngineContext? _context;

    /// <summary>The single instance, or null once it has been destroyed.</summary>
    public static T Instance
    {
        get
        {
            ForgetOtherEngine();
            // The instance is read on every contact and every frame: once it exists, hand it out
            // without taking the lock (creation below still happens under it).
            var existingInstance = _instance;
            if (!applicationIsQuitting && existingInstance is not null && !existingInstance.IsDestroyed) return existingInstance;
            if (applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T) +
                            "' already destroyed on application quit. Won't create again - returning null.");
                // Only reachable while the app shuts down; callers are not expected to test for it.
                return null!;
            }

            lock (_lock)
            {
                if (_instance == null)
                {
                    var existing = EngineContext.CurrentOrNull?.Scene.FindAll<T>();
                    _instance = existing is { Count: > 0 } ? existing[0] : null;
                    if (existing is { Count: > 1 })
                    {
                        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                        return _instance!;
                    }

                    if (_instance == null)
                    {
                        var singleton = new GameObject("(singleton) " + typeof(T));
                        _instance = singleton.AddComponent<T>();
                        Log.Info("[Singleton] An instance of " + typeof(T) + " is needed in the scene, so '" +
                                 singleton.Name + "' was created to persist across scene loads.");
                    }
                    else
                    {
                        Log.Info("[Singleton] Using instance already created: " + _instance.GameObject.Name);
                    }
                }
                return _instance;
            }
        }
    }

    private static void ForgetOtherEngine()
    {
        var current = EngineContext.Current;
        if (ReferenceEquals(_context, current)) return;
        lock (_lock)
        {
            if (ReferenceEquals(_context, current)) return;
            _context = current;
            _instance = null;
            applicationIsQuitting = false;
        }
    }

    /// <summary>Once the instance is gone the app is shutting down: nobody may bring it back.</summary>
    protected override void OnDestroy()
    {
        ForgetOtherEngine();
        applicationIsQuitting = true;
    }
}
