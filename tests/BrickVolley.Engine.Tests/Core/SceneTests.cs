// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Engine.Hosting;

namespace BrickVolley.Engine.Tests.Core;

/// <summary>
/// xUnit makes a new instance for each test, so each one starts with an empty scene in its own
/// context. Objects made with a plain constructor land in that scene, and a frame passes only when
/// the test runs one.
/// </summary>
public class SceneTests : IDisposable
{
    private readonly EngineContext ctx = new();
    private readonly HeadlessHost host;

    public SceneTests() => host = new HeadlessHost(ctx);
    public void Dispose() => ctx.Dispose();

    /// <summary>
    /// Writes down its callbacks in the order they come, so a test can compare the whole sequence.
    /// </summary>
    private sealed class Lifecycle : Component
    {
        public readonly List<string> Calls = new();
        public string? Wired;
        /// <summary>
        /// Records the field as it stands at this moment, which shows whether it was set before
        /// waking; unset, the entry is just "awake:".
        /// </summary>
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
        // Destroy only marks the object, so it still tests as present until the frame has run.
        Assert.True(go != null);
        host.RunFrame();
        // The comparison is the engine's own: the reference itself is not null, which is why the
        // calls and the transform can still be read below. Assert.Null looks at the bare reference
        // and would fail here.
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
            // Set after the component was added, yet Awake sees it: waking is held back until the
            // template has returned its object.
            l.Wired = "yes";
            return go;
        });
        var made = ctx.Resources.Instantiate("Prefabs/Thing");
        var lc = made.GetComponent<Lifecycle>();
        // Waking and enabling happen within Instantiate, while Start waits for the next frame and
        // comes just before the first Update.
        Assert.Equal(new[] { "awake:yes", "enable" }, lc.Calls);
        host.RunFrame();
        Assert.Equal(new[] { "awake:yes", "enable", "start", "update" }, lc.Calls);

        var sleeper = new GameObject("s");
        // Switched off before the component is added, so nothing is called, not even in a frame.
        // Activation then wakes and enables it at once, without waiting for a frame.
        sleeper.SetActive(false);
        var l2 = sleeper.AddComponent<Lifecycle>();
        host.RunFrame();
        Assert.Empty(l2.Calls);
        sleeper.SetActive(true);
        Assert.Equal(new[] { "awake:", "enable" }, l2.Calls);
        sleeper.SetActive(false);
        Assert.Equal("disable", l2.Calls[^1]);
        // An unknown template gives null, not an exception.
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
        // Writes into the component's own list, so one sequence shows the order of steps,
        // processor and updates. The delegate is kept in a variable so that the same one can be
        // removed later.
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
        // The parent's scale applies to the child's offset: 100 + 2 * 10 = 120, and 50 stays.
        Assert.Equal(new Vector2(120, 50), child.Transform.Position);
        // A quarter turn swings the scaled offset (20, 0) to (0, 20), so the child lands at (100,
        // 70).
        parent.Transform.LocalRotation = 90;
        var p = child.Transform.Position;
        Assert.Equal(100, p.X, 3);
        Assert.Equal(70, p.Y, 3);
        // Setting a world position works back through the parent's turn and scale to a local one,
        // here about (-25, 50). Rounding on the way is why the check allows a tolerance.
        child.Transform.Position = new Vector2(0, 0);
        Assert.Equal(new Vector2(0, 0), child.Transform.Position, new Vec2Comparer());

        var a = GameObject.Create("a", parent.Transform);
        var b = GameObject.Create("b", parent.Transform);
        // The order was c, a, b; only a moves, and the others keep their places.
        a.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b", "a" }, parent.Transform.Children.Select(t => t.GameObject.Name));
    }

    // A spinning, scaled ball under a turned and scaled parent: its position is read without
    // working out its own turn, and must still be the world matrix's origin to the last bit.
    public static TheoryData<float, float, float, float, float> Chains => new()
    {
        { 0f, 1f, 0f, 1f, 0f },
        { 37.5f, 0.7f, 12.25f, 1.3f, -90f },
        { 359.9f, 1.5f, -170f, 0.01f, 45f },
        { -12345.678f, 3f, 0.1f, 250f, 181f },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void APositionIsTheWorldMatrixOriginToTheLastBit(float spin, float scale, float parentTurn, float parentScale, float grandTurn)
    {
        var grand = new GameObject("g");
        grand.Transform.LocalPosition = new Vector2(-311.7f, 912.25f);
        grand.Transform.LocalRotation = grandTurn;
        var parent = GameObject.Create("p", grand.Transform);
        parent.Transform.LocalPosition = new Vector2(73.3f, -5.9f);
        parent.Transform.LocalRotation = parentTurn;
        // Unequal scales on the two axes, under a turned grandparent, make the order of scaling
        // and turning matter.
        parent.Transform.LocalScale = new Vector2(parentScale, parentScale * 0.75f);
        var ball = GameObject.Create("b", parent.Transform);
        ball.Transform.LocalScale = new Vector2(scale, scale);
        // A fixed seed gives the same positions in each run, so a failure can be repeated.
        var rng = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            ball.Transform.LocalPosition = new Vector2((float)(rng.NextDouble() * 2000 - 1000), (float)(rng.NextDouble() * 2000 - 1000));
            ball.Transform.LocalRotation = spin + i * 6.1f;
            // Must come before the matrix is asked for: afterwards the position could be taken
            // from the finished matrix, and the comparison would prove nothing.
            var read = ball.Transform.Position; // the matrix is not worked out yet
            var m = ball.Transform.LocalToWorld;
            // Compares the raw bits, so a difference in the last digit fails, and so would zero
            // against minus zero.
            Assert.Equal(BitConverter.SingleToInt32Bits(m.M31), BitConverter.SingleToInt32Bits(read.X));
            Assert.Equal(BitConverter.SingleToInt32Bits(m.M32), BitConverter.SingleToInt32Bits(read.Y));
        }
    }

    /// <summary>
    /// Logs its name at each update and then runs an optional action, through which a test changes
    /// other components in the middle of a pass.
    /// </summary>
    private sealed class Switcher : Component
    {
        public List<string> Log = new();
        public Action? OnUpdate;
        protected internal override void Update()
        {
            Log.Add(Name);
            OnUpdate?.Invoke();
        }
    }

    [Fact]
    public void UpdatesGoInTheOrderComponentsWereAdded_AndACallSwitchingOthersCountsFromItsPlace()
    {
        var log = new List<string>();
        var all = new List<Switcher>();
        Switcher Add(string name)
        {
            var c = new GameObject(name).AddComponent<Switcher>();
            // All components share one list, so it holds the order across objects.
            c.Log = log;
            all.Add(c);
            return c;
        }
        for (int i = 0; i < 6; i++) Add("c" + i);
        string[] Frame() { log.Clear(); host.RunFrame(); return log.ToArray(); }
        Assert.Equal(new[] { "c0", "c1", "c2", "c3", "c4", "c5" }, Frame());

        // c4 is switched off; c2, when called, switches c4 back on (later: called in this pass),
        // switches c0 off (earlier: it was called already) and c5 off (later: not called).
        all[4].Enabled = false;
        Assert.Equal(new[] { "c0", "c1", "c2", "c3", "c5" }, Frame());
        // The action clears itself, so it works in one frame only.
        all[2].OnUpdate = () => { all[4].Enabled = true; all[0].Enabled = false; all[5].Enabled = false; all[2].OnUpdate = null; };
        // c0 is still listed because its turn came before c2 switched it off.
        Assert.Equal(new[] { "c0", "c1", "c2", "c3", "c4" }, Frame());
        // The switches last: c0 now drops out, c4 stays and c5 remains off.
        Assert.Equal(new[] { "c1", "c2", "c3", "c4" }, Frame());

        // A component added by an update waits for its first frame; one that switches itself off
        // in its update and on again is not called twice.
        all[1].OnUpdate = () => { Add("c6"); all[1].OnUpdate = null; };
        // This one is not cleared, so c3 switches off and on in both frames below and is still
        // listed once in each.
        all[3].OnUpdate = () => { all[3].Enabled = false; all[3].Enabled = true; };
        Assert.Equal(new[] { "c1", "c2", "c3", "c4" }, Frame());
        // c6 was added during the previous frame and now takes its turn after all the older ones.
        Assert.Equal(new[] { "c1", "c2", "c3", "c4", "c6" }, Frame());
    }

    [Fact]
    public void RectanglesStretchWithTheirParentAndPlaceThePivotFromTheAnchors()
    {
        var canvas = GameObject.CreateRect("canvas");
        canvas.RectTransform.SizeDelta = new Vector2(1080, 1920);
        var panel = GameObject.CreateRect("panel", canvas.Transform);
        panel.RectTransform.Stretch(10, 20, 30, 40);
        // The first and third insets come off the width, 1080 - 10 - 30 = 1040, and the others off
        // the height, 1920 - 20 - 40 = 1860.
        Assert.Equal(new Vector2(1040, 1860), panel.RectTransform.Size);
        var corner = GameObject.CreateRect("corner", panel.Transform);
        corner.RectTransform.SetAnchor(new Vector2(1, 1));
        // With anchor and pivot both at the upper corner, that corner sits on the panel's own
        // whatever the size.
        corner.RectTransform.Pivot = new Vector2(1, 1);
        corner.RectTransform.SizeDelta = new Vector2(100, 100);
        var wr = corner.RectTransform.WorldRect;
        // The canvas is centred on the origin, so its edges lie at 540 and 960, less the panel's
        // insets there.
        Assert.Equal(540 - 30, wr.XMax, 3);
        Assert.Equal(960 - 40, wr.YMax, 3);
        // No frame is run after this: the new width must reach the grandchild as soon as its
        // rectangle is read, 500 - 30 = 470.
        canvas.RectTransform.SizeDelta = new Vector2(1000, 1920);
        Assert.Equal(500 - 30, corner.RectTransform.WorldRect.XMax, 3);
    }

    private sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal must share a hash, and with a tolerance only a constant
        /// ensures that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
