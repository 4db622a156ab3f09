using System.Numerics;
using BrickVolley.Engine.Rendering;
using BrickVolley.Engine.Services;
using BrickVolley.Engine.UI;

namespace BrickVolley.Engine.Tests.UI;

public class GraphicsTests
{
    private static string Fan(Rect rect, float amount)
    {
        Span<Vector2> pts = stackalloc Vector2[RadialFill.MaxPoints];
        int n = RadialFill.BuildFan(rect, amount, pts);
        var parts = new List<string>();
        for (int i = 0; i < n; i++) parts.Add($"{MathF.Round(pts[i].X, 2) + 0f},{MathF.Round(pts[i].Y, 2) + 0f}"); // + 0 turns -0 into 0
        return string.Join(" ", parts);
    }

    [Theory]
    [InlineData(0f, "")]
    [InlineData(-1f, "")]
    [InlineData(0.125f, "0,0 0,1 1,1")]                 // an eighth: to the top-right corner
    [InlineData(0.25f, "0,0 0,1 1,1 1,0")]              // a quarter: to three o'clock
    [InlineData(0.5f, "0,0 0,1 1,1 1,-1 0,-1")]         // half: down the right side to six o'clock
    [InlineData(0.75f, "0,0 0,1 1,1 1,-1 -1,-1 -1,0")]
    [InlineData(1f, "0,0 0,1 1,1 1,-1 -1,-1 -1,1 0,1")]
    public void RadialFillSweepsClockwiseFromTheTop(float amount, string expected)
    {
        Assert.Equal(expected, Fan(new Rect(-1, -1, 2, 2), amount));
    }

    [Fact]
    public void RadialFillOfAWideRectangleMeetsItsEdges()
    {
        // 45 degrees in a 4 x 2 rectangle meets the top edge, not the corner.
        Assert.Equal("0,0 0,1 1,1", Fan(new Rect(-2, -1, 4, 2), 0.125f));
        var right = RadialFill.PointAt(Vector2.Zero, 2, 1, 90);
        Assert.True(Vector2.Distance(new Vector2(2, 0), right) < 1e-5f, right.ToString());
    }

    [Theory]
    [InlineData(100, 100, 100, 50, 50, 50)]   // square picture in a wide box: a centred square
    [InlineData(200, 100, 100, 100, 100, 50)]
    [InlineData(100, 200, 100, 100, 50, 100)]
    public void PreserveAspectFitsThePictureInside(float picW, float picH, float boxW, float boxH, float w, float h)
    {
        var box = new Rect(10, 20, boxW, boxH);
        var fit = Image.FitAspect(box, picW, picH);
        Assert.Equal(new Vector2(w, h), fit.Size);
        Assert.Equal(box.Center, fit.Center);
    }

    [Fact]
    public void ParticlesBurstFadeOutAndAllocateNothingOnceWarm()
    {
        using var ctx = new EngineContext { Random = new SystemRandom(7) };
        var host = new Hosting.HeadlessHost(ctx);
        var go = GameObject.Create("fx");
        var ps = go.AddComponent<ParticleSystem>();
        ps.BurstCount = 20;
        ps.StartColor = Color.Red;
        host.RunFrame(); // the automatic burst goes out on the first update, with the settings above
        Assert.Equal(20, ps.ParticleCount);
        ps.Play();
        Assert.Equal(40, ps.ParticleCount);
        host.RunSeconds(ps.Lifetime + 0.05f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.Play(); ps.Play(); // warm: the arrays hold two bursts
        ps.Stop();
        void Loop()
        {
            // Each pass starts from no particles, so the warm pass and the measured one ask for the same room.
            ps.Stop();
            for (int i = 0; i < 30; i++)
            {
                if (i % 10 == 0) ps.Play();
                ps.Simulate(1 / 60f);
                ps.Draw(NullRenderer.Instance);
            }
        }
        Loop(); // the first pass also pays for compiling the code
        long before = GC.GetAllocatedBytesForCurrentThread();
        Loop();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
