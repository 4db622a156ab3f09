// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Engine.Hosting;

namespace BrickVolley.Engine.Tests.Core;

public class SceneTests : IDisposable
{
    private readonly EngineContext ctx = new();
    private readonly HeadlessHost host;

    public SceneTests() => host = new HeadlessHost(ctx);
    public void Dispose() => ctx.Dispose();

    private sealed class Lifecycle : Component
    {
        public readonly List<string> Calls = new();
        public string? Wired;
        protected internal override void Awake() => Calls.Add("awake:" + Wired);
        protected internal override void OnEnable() => Calls.Add("enable");
        protected internal override void Start() => Calls.Add("start");
        protected internal override void Update() => Calls.Add("update");
        protected internal override void OnDisable() => Calls.Add("disable");
        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAndTheObjectThenTestsAsAbsent()
    {
        var go = new GameObject("x");
        var c = go.AddComponent<Lifecycle>();
        host.RunFrame();
        EngineObject.Destroy(go);
        Assert.True(go != null);
        host.RunFrame();
        Assert.True(go == null);
        Assert.True(c == null);
        Assert.Contains("destroy", c.Calls);
        Assert.DoesNotContain(go.Transform, ctx.Scene.Roots);
    }

    [Fact]
    public void TemplateBuildWiresFieldsBeforeAwake_InactiveObjectsWakeOnActivation()
    {
        ctx.Resources.RegisterTemplate("Prefabs/Thing", () =>
        {
            var go = new GameObject("Thing");
            var l = go.AddComponent<Lifecycle>();
            l.Wired = "yes";
            return go;
        });
        var made = ctx.Resources.Instantiate("Prefabs/Thing");
        var lc = made.GetComponent<Lifecycle>();
        Assert.Equal(new[] { "awake:yes", "enable" }, lc.Calls);
        host.RunFrame();
        Assert.Equal(new[] { "awake:yes", "enable", "start", "update" }, lc.Calls);

        var sleeper = new GameObject("s");
        sleeper.SetActive(false);
        var l2 = sleeper.AddComponent<Lifecycle>();
        host.RunFrame();
        Assert.Empty(l2.Calls);
        sleeper.SetActive(true);
        Assert.Equal(new[] { "awake:", "enable" }, l2.Calls);
        sleeper.SetActive(false);
        Assert.Equal("disable", l2.Calls[^1]);
        Assert.Null(ctx.Resources.Instantiate("Prefabs/Missing"));
    }

    private sealed class StepCounter : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void FixedUpdate() => Calls.Add("step");
        protected internal override void Update() => Calls.Add("update");
    }

    [Fact]
    public void UpdateProcessorsRunAfterTheFramesStepsAndBeforeTheUpdates_AndStopWhenRemoved()
    {
        var c = new GameObject("c").AddComponent<StepCounter>();
        Action processor = () => c.Calls.Add("processor");
        ctx.AddUpdateProcessor(processor);
        // 0.05 s: two physics steps are due.
        ctx.Frame(0.05f);
        Assert.Equal(new[] { "step", "step", "processor", "update" }, c.Calls);
        ctx.RemoveUpdateProcessor(processor);
        c.Calls.Clear();
        host.RunFrame();
        Assert.DoesNotContain("processor", c.Calls);
    }

    [Fact]
    public void WorldTransformFollowsParentsAndSiblingOrderIsKept()
    {
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector2(100, 50);
        parent.Transform.LocalScale = new Vector2(2, 2);
        var child = GameObject.Create("c", parent.Transform);
        child.Transform.LocalPosition = new Vector2(10, 0);
        Assert.Equal(new Vector2(120, 50), child.Transform.Position);
        parent.Transform.LocalRotation = 90;
        var p = child.Transform.Position;
        Assert.Equal(100, p.X, 3);
        Assert.Equal(70, p.Y, 3);
        child.Transform.Position = new Vector2(0, 0);
        Assert.Equal(new Vector2(0, 0), child.Transform.Position, new Vec2Comparer());

        var a = GameObject.Create("a", parent.Transform);
        var b = GameObject.Create("b", parent.Transform);
        a.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b", "a" }, parent.Transform.Children.Select(t => t.GameObject.Name));
    }

    [Fact]
    public void RectanglesStretchWithTheirParentAndPlaceThePivotFromTheAnchors()
    {
        var canvas = GameObject.CreateRect("canvas");
        canvas.RectTransform.SizeDelta = new Vector2(1080, 1920);
        var panel = GameObject.CreateRect("panel", canvas.Transform);
        panel.RectTransform.Stretch(10, 20, 30, 40);
        Assert.Equal(new Vector2(1040, 1860), panel.RectTransform.Size);
        var corner = GameObject.CreateRect("corner", panel.Transform);
        corner.RectTransform.SetAnchor(new Vector2(1, 1));
        corner.RectTransform.Pivot = new Vector2(1, 1);
        corner.RectTransform.SizeDelta = new Vector2(100, 100);
        var wr = corner.RectTransform.WorldRect;
        Assert.Equal(540 - 30, wr.XMax, 3);
        Assert.Equal(960 - 40, wr.YMax, 3);
        canvas.RectTransform.SizeDelta = new Vector2(1000, 1920);
        Assert.Equal(500 - 30, corner.RectTransform.WorldRect.XMax, 3);
    }

    private sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
