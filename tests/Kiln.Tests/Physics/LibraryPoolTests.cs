using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln.Physics;
using Xunit;

namespace Kiln.Tests.Physics;

/// <summary>
/// The library's contact records are made when a scene's bodies are registered, not on the frame two shapes first
/// touch, and making them ahead changes nothing of what the bodies do.
/// </summary>
public class LibraryPoolTests
{
    private const int Frames = 420;

    [Fact]
    public void ContactsThatComeAndGoAfterSetUpAllocateNothing()
    {
        Assert.True(new LibraryPools(new Jitter2.World()).Complete, "a field the engine sizes ahead of play is gone from this Jitter2");
        // The first engine runs the code paths once, so that only the pools are left to measure.
        Play(sized: true, measureFrom: -1);
        Assert.Equal(0, Play(sized: true, measureFrom: 1).Bytes);
        // The same scene with the pools left to the library: it does make records in play, so the scene reaches them.
        Assert.True(Play(sized: false, measureFrom: 1).Bytes > 0);
    }

    [Fact]
    public void SizingThePoolsAheadChangesNothingOfTheSimulation()
    {
        var sized = Play(sized: true, measureFrom: -1).Poses;
        var left = Play(sized: false, measureFrom: -1).Poses;
        Assert.Equal(left.Count, sized.Count);
        for (int i = 0; i < sized.Count; i++)
        {
            Assert.True(left[i] == sized[i], $"pose {i % Bodies} in frame {i / Bodies}: {sized[i]} sized, {left[i]} left to the library");
        }
    }

    private const int Bodies = 14;

    /// <summary>
    /// A walled yard and a rain of balls and boxes thrown at each other: they bounce, pile up, part and come to
    /// rest, so contacts are made and broken and islands merge and split all along. Returns what the frames from
    /// <paramref name="measureFrom"/> on allocated and every body's pose in every frame, bit for bit.
    /// </summary>
    private static (long Bytes, List<(int, int, int, int, int, int, int)> Poses) Play(bool sized, int measureFrom)
    {
        using var t = new TestEngine();
        PhysicsModule.Current.ReservesLibraryPools = sized;
        Make.Ground();
        Make.StaticBox("North", new Vector3(0f, 1f, 4f), new Vector3(9f, 2f, 1f));
        Make.StaticBox("South", new Vector3(0f, 1f, -4f), new Vector3(9f, 2f, 1f));
        Make.StaticBox("East", new Vector3(4f, 1f, 0f), new Vector3(1f, 2f, 9f));
        Make.StaticBox("West", new Vector3(-4f, 1f, 0f), new Vector3(1f, 2f, 9f));
        var bodies = new List<RigidBody>();
        for (int i = 0; i < Bodies; i++)
        {
            float a = i * 2.4f;
            var at = new Vector3(2.5f * MathF.Sin(a), 0.6f + (0.9f * i), 2.5f * MathF.Cos(a));
            var rb = i % 3 == 0 ? Make.Box(at, new Vector3(0.8f, 0.6f, 0.8f)) : Make.Ball(at, 0.35f + (0.05f * (i % 4)));
            bodies.Add(rb);
        }
        var poses = new List<(int, int, int, int, int, int, int)>();
        long bytes = 0;
        for (int frame = 0; frame < Frames; frame++)
        {
            if (frame == 1 || frame == 150)
            {
                for (int i = 0; i < bodies.Count; i++)
                {
                    bodies[i].AddForce(new Vector3(-4f * MathF.Sin(i * 2.4f), 2f, -4f * MathF.Cos(i * 2.4f)), ForceMode.Impulse);
                }
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.Host.Step();
            if (measureFrom >= 0 && frame >= measureFrom)
            {
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            if (measureFrom < 0)
            {
                foreach (var rb in bodies)
                {
                    var p = rb.position;
                    var q = rb.rotation;
                    poses.Add((Bits(p.X), Bits(p.Y), Bits(p.Z), Bits(q.X), Bits(q.Y), Bits(q.Z), Bits(q.W)));
                }
            }
        }
        return (bytes, poses);
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
