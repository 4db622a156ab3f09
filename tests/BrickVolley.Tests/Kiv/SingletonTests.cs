// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine;
using Kiv.Common;

namespace BrickVolley.Tests.KivLayer;

/// <summary>
/// A singleton type for these tests alone. It counts Awake calls, so a second creation would show.
/// </summary>
public sealed class ProbeManager : Singleton<ProbeManager>
{
    public int awakeCount;
    protected override void Awake() => awakeCount++;
}

/// <summary>
/// Checks the order in which `Singleton&lt;T&gt;.Instance` finds its answer: an object already in
/// the scene, else a new one, and null once the instance has been destroyed. The outcome is read
/// from the scene and from the logged lines.
/// </summary>
public class SingletonTests : GameTestBase
{
    /// <summary>
    /// The three messages are compared whole, spelling included. They contain the full type name,
    /// so moving or renaming ProbeManager means changing them too.
    /// </summary>
    private const string Created = "[Singleton] An instance of BrickVolley.Tests.KivLayer.ProbeManager is needed in the scene, so '(singleton) BrickVolley.Tests.KivLayer.ProbeManager' was created to persist across scene loads.";
    private const string Destroyed = "[Singleton] Instance 'BrickVolley.Tests.KivLayer.ProbeManager' already destroyed on application quit. Won't create again - returning null.";
    private const string TooMany = "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.";

    [Fact]
    public void FirstUse_CreatesOneNamedObject_AndLaterUsesReturnIt()
    {
        var first = ProbeManager.Instance;
        var second = ProbeManager.Instance;

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("(singleton) BrickVolley.Tests.KivLayer.ProbeManager", first.GameObject.Name);
        Assert.Equal(1, first.awakeCount);
        Assert.Single(Context.Scene.FindAll<ProbeManager>());
        // Two reads but a single line: only the read that creates the object logs.
        Assert.Equal((LogLevel.Info, Created), Assert.Single(LogLines));
    }

    [Fact]
    public void AnInstanceAlreadyInTheScene_IsUsed()
    {
        // Named differently from a created singleton on purpose: the lookup goes by component, and
        // the log line shows this object's name.
        var placed = new GameObject("Managers").AddComponent<ProbeManager>();

        Assert.Same(placed, ProbeManager.Instance);
        Assert.Equal((LogLevel.Info, "[Singleton] Using instance already created: Managers"), Assert.Single(LogLines));
    }

    [Fact]
    public void TwoInTheScene_IsReportedAsAnError_AndTheFirstIsUsed()
    {
        var a = new GameObject("A").AddComponent<ProbeManager>();
        new GameObject("B").AddComponent<ProbeManager>();

        // The error does not stop the lookup. The object added first is returned, and no "Using
        // instance" line is logged besides the error.
        Assert.Same(a, ProbeManager.Instance);
        Assert.Equal((LogLevel.Error, TooMany), Assert.Single(LogLines));
    }

    [Fact]
    public void AfterDestruction_InstanceIsNullWithAWarningEveryTime_AndIsNotRecreated()
    {
        var instance = ProbeManager.Instance;
        EngineObject.Destroy(instance.GameObject);
        // Gives the destroy a frame to take effect before Instance is read again.
        Host.RunFrame();
        // Drops the line logged at creation, so that only the warnings of the two reads below
        // remain to be compared.
        LogLines.Clear();

        Assert.Null(ProbeManager.Instance);
        Assert.Null(ProbeManager.Instance);
        Assert.Equal(new[] { (LogLevel.Warning, Destroyed), (LogLevel.Warning, Destroyed) }, LogLines);
        Assert.Empty(Context.Scene.FindAll<ProbeManager>());
    }

    [Fact]
    public void ANewEngine_StartsTheTypeOver()
    {
        var old = ProbeManager.Instance;
        EngineObject.Destroy(old.GameObject);
        Host.RunFrame();
        // Shows that the type is marked as destroyed before the restart; without this the test
        // would not prove that a restart lifts the mark.
        Assert.Null(ProbeManager.Instance);

        Restart();
        var fresh = ProbeManager.Instance;

        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
        Assert.Same(fresh, Context.Scene.FindFirst<ProbeManager>());
    }
}
