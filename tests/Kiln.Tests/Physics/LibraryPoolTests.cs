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

    /// <summary>
    /// The library files a contact in one of its map's shards by the hash of its key, which is seeded anew in every
    /// process: in an unlucky one most contacts of a scene land in the same shard. Keys picked here to do just that
    /// must still fit in the room made ahead.
    /// </summary>
    [Fact]
    public void ContactsThatAllLandInOneShardStillFitTheRoomMadeAhead()
    {
        const int moving = 14;
        var world = new Jitter2.World();
        var pools = new LibraryPools(world);
        Assert.True(pools.Complete);
        pools.Reserve(moving);
        var shards = pools.ArbiterShards;
        int contacts = LibraryPools.ContactsFor(moving);
        var keys = new List<Jitter2.Dynamics.ArbiterKey>();
        for (ulong a = 1; keys.Count < contacts; a++)
        {
            var key = new Jitter2.Dynamics.ArbiterKey(a, a + 1000);
            if ((key.GetHashCode() & 0x7FFFFFFF) % shards.Count == 0)
            {
                keys.Add(key);
            }
        }
        var records = new Jitter2.Dynamics.Arbiter[contacts];
        for (int i = 0; i < contacts; i++)
        {
            records[i] = new Jitter2.Dynamics.Arbiter();
        }
        var shard = shards[0];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < contacts; i++)
        {
            shard.Add(keys[i], records[i]);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(contacts, shard.Count);
        Assert.Equal(0, bytes);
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
