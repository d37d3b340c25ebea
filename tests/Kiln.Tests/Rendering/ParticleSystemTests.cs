/*
 * Runs particle systems on a stepped clock and checks how many particles live, when a system
 * counts as playing, and how particles move and change. Make builds a system with short, known
 * timings; a test then adjusts it, advances time through the TestEngine host and reads the counts,
 * flags or particles. Bursts and timed emission happen during steps, while Emit, Play, Pause and
 * Clear show their effect at once. Settings changed between Make and the first step therefore
 * still apply to the opening burst.
 */
using System.Numerics;
using Xunit;

namespace Kiln.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Builds a system with a one-second cycle, half-second particles and no gravity, so the
    /// expected counts follow from the arguments. A burst of zero adds no burst entry.
    /// </summary>
    private static ParticleSystem Make(bool looping, float rate, int burst, bool playOnAwake = true)
    {
        var so = new SceneObject("fx");
        // The object stays inactive while it is configured, so that activating it below starts the
        // system, if playOnAwake is set, with its settings already in place.
        so.SetActive(false);
        var ps = so.AddComponent<ParticleSystem>();
        ps.looping = looping;
        ps.duration = 1f;
        ps.startLifetime = 0.5f;
        ps.rateOverTime = rate;
        ps.playOnAwake = playOnAwake;
        ps.gravityModifier = 0;
        if (burst > 0)
        {
            ps.bursts.Add(new ParticleBurst { time = 0, count = burst });
        }
        so.SetActive(true);
        return ps;
    }

    [Fact]
    public void OneShotBurstLivesItsLifetimeThenStops()
    {
        using var t = new TestEngine();
        var ps = Make(looping: false, rate: 0, burst: 20);
        Assert.True(ps.isPlaying);
        t.Host.Step();
        Assert.Equal(20, ps.particleCount);
        // The first step and this 0.4 s leave the particles younger than their 0.5 s lifetime. The
        // next 0.2 s takes them past it, and the last 0.6 s carries the system beyond its
        // one-second duration.
        t.Host.StepSeconds(0.4);
        Assert.Equal(20, ps.particleCount);
        t.Host.StepSeconds(0.2);
        Assert.Equal(0, ps.particleCount);
        // Still inside its one-second cycle: playing but with nothing alive.
        t.Host.StepSeconds(0.6);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Theory]
    [InlineData(80, 100, 80)]
    [InlineData(80, 50, 50)]
    [InlineData(20, 17, 17)]
    [InlineData(16, 40, 16)]
    [InlineData(1, 5, 1)]
    public void ABurstIsCappedAtTheLimitAndEveryParticleItMakesIsKept(int limit, int burst, int alive)
    {
        using var t = new TestEngine();
        var ps = Make(looping: false, rate: 0, burst: burst);
        // Set after activation but before the first step, which is when the burst is emitted. The
        // number alive is the smaller of limit and burst: 100 into 80 gives 80, 17 into 20 gives
        // 17.
        ps.maxParticles = limit;
        ps.startLifetime = 5f;
        t.Host.Step();
        Assert.Equal(alive, ps.particleCount);
        foreach (var p in ps.Particles)
        {
            // A lifetime above 4 shows that the particle was made with the 5 s set above and not
            // with the 0.5 s from Make. An age below the lifetime shows that none in the list is
            // already dead.
            Assert.True(p.lifetime > 4f && p.age >= 0f && p.age < p.lifetime);
        }
    }

    [Fact]
    public void ALoweredLimitDropsTheParticlesPastItAndARaisedOneMakesRoomAgain()
    {
        using var t = new TestEngine();
        var ps = Make(looping: false, rate: 0, burst: 50);
        ps.startLifetime = 5f;
        t.Host.Step();
        Assert.Equal(50, ps.particleCount);
        // Lowering the limit takes effect at the next step, which cuts 50 particles to 10. Emit
        // respects the limit at once: 5 more add nothing while it is full, and after the raise to
        // 30 only 20 of the 40 asked for fit.
        ps.maxParticles = 10;
        t.Host.Step();
        Assert.Equal(10, ps.particleCount);
        ps.Emit(5);
        Assert.Equal(10, ps.particleCount);
        ps.maxParticles = 30;
        ps.Emit(40);
        Assert.Equal(30, ps.particleCount);
    }

    [Fact]
    public void LoopingBurstRepeatsEveryCycle()
    {
        using var t = new TestEngine();
        var ps = Make(looping: true, rate: 0, burst: 5);
        // Particles must outlive the whole test, about two seconds, or the earlier bursts would
        // die and the count would not climb 5, 10, 15.
        ps.startLifetime = 5f;
        t.Host.Step();
        Assert.Equal(5, ps.particleCount);
        t.Host.StepSeconds(1.0);
        Assert.Equal(10, ps.particleCount);
        t.Host.StepSeconds(1.0);
        Assert.Equal(15, ps.particleCount);
    }

    [Fact]
    public void RateEmitsPerSecond()
    {
        using var t = new TestEngine();
        var ps = Make(looping: true, rate: 30, burst: 0);
        ps.startLifetime = 10f;
        t.Host.StepSeconds(2.0);
        // 30 a second for 2 s makes 60, and none die within their 10 s lifetime. The range allows
        // for where emission falls against the frame steps.
        Assert.InRange(ps.particleCount, 58, 61);
    }

    [Fact]
    public void PauseFreezesStopLetsParticlesDieClearEmpties()
    {
        using var t = new TestEngine();
        var ps = Make(looping: true, rate: 60, burst: 0);
        t.Host.StepSeconds(0.25);
        int n = ps.particleCount;
        Assert.True(n > 0);
        ps.Pause();
        Assert.False(ps.isPlaying);
        Assert.True(ps.isPaused);
        var before = ps.Particles[0].position;
        // The pause lasts as long as a particle's whole lifetime, so an unchanged count and
        // position mean that ageing, movement and emission have all stood still.
        t.Host.StepSeconds(0.5);
        Assert.Equal(n, ps.particleCount);
        Assert.Equal(before, ps.Particles[0].position);

        ps.Play();
        Assert.True(ps.isPlaying);
        ps.Stop();
        Assert.False(ps.isEmitting);
        t.Host.Step();
        Assert.True(ps.particleCount > 0, "stopping lets live particles finish");
        // 0.6 s exceeds the 0.5 s lifetime, so the last particle is gone. Only then does a stopped
        // system report that it is no longer playing.
        t.Host.StepSeconds(0.6);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        ps.Play();
        t.Host.StepSeconds(0.2);
        Assert.True(ps.particleCount > 0);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying, "clearing does not stop the system");
    }

    [Fact]
    public void NotPlayingOnAwakeWaitsForPlay()
    {
        using var t = new TestEngine();
        var ps = Make(looping: true, rate: 60, burst: 0, playOnAwake: false);
        t.Host.StepSeconds(0.5);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        ps.Play();
        t.Host.StepSeconds(0.5);
        Assert.True(ps.particleCount > 20);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void PlayAndStopReachChildSystemsUnlessAskedNot(bool withChildren, int playing)
    {
        using var t = new TestEngine();
        var parent = Make(looping: true, rate: 10, burst: 0, playOnAwake: false);
        var child = Make(looping: true, rate: 10, burst: 0, playOnAwake: false);
        child.transform.SetParent(parent.transform);
        parent.Play(withChildren);
        // No step runs in this test, so the flags must change within Play and Stop themselves.
        // Play(true) then starts the child in both cases, which lets the Stop check tell a child
        // that was reached from one that was left alone.
        Assert.Equal(playing, (parent.isPlaying ? 1 : 0) + (child.isPlaying ? 1 : 0));
        parent.Play(true);
        Assert.True(child.isPlaying);
        parent.Stop(withChildren, clear: true);
        Assert.False(parent.isPlaying);
        Assert.Equal(!withChildren, child.isPlaying);
    }

    [Fact]
    public void GravityPullsAndSizeAndColourFollowLife()
    {
        using var t = new TestEngine();
        var ps = Make(looping: false, rate: 0, burst: 1);
        ps.startSpeed = 0f;
        ps.gravityModifier = 1f;
        ps.startLifetime = 1f;
        ps.startSize = 2f;
        ps.endSizeMultiplier = 0f;
        ps.startColor = Color.White;
        ps.endColor = Color.Black;
        t.Host.Step();
        t.Host.StepSeconds(0.5);
        var p = ps.Particles[0];
        // Falling from rest for about half a second at 9.81 gives 0.5 * 9.81 * 0.25 = 1.23 units,
        // and the bounds leave room for the stepping. At half its life the size is midway from 2
        // to 0 and the red midway from 1 to 0.
        Assert.True(p.position.Y < -0.9f && p.position.Y > -1.5f, $"fell to {p.position.Y}");
        Assert.InRange(ps.SizeOf(p), 0.9f, 1.1f);
        Assert.InRange(ps.ColorOf(p).r, 0.45f, 0.55f);
    }

    [Fact]
    public void ConeEmitsAroundForward()
    {
        using var t = new TestEngine();
        var ps = Make(looping: false, rate: 0, burst: 200);
        ps.shapeAngle = 20f;
        ps.transform.eulerAngles = new Vector3(-90, 0, 0);
        t.Host.Step();
        // The shape angle is measured from the axis to the side of the cone, and half a degree is
        // added for rounding. A larger cosine means a smaller angle, hence the >= below. The -90
        // degree pitch points forward along +y, the axis compared against.
        float cos = System.MathF.Cos(20.5f * Mathf.Deg2Rad);
        foreach (var p in ps.Particles)
        {
            Assert.True(Vector3.Dot(Vector3.Normalize(p.velocity), Vector3.UnitY) >= cos, $"velocity {p.velocity} outside the cone");
        }
    }
}
