using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Kiln.Physics;
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.Core;

/// <summary>Waits, updates suspended, for its object to move.</summary>
public sealed class MoveWaiter : Behaviour
{
    public int updates;

    public override void Update() => updates++;

    public void Wait() => SuspendUpdates(untilMoved: true);
}

/// <summary>
/// A move reaches a whole subtree, but only what must hear of it at once is told (the physics following a
/// transform, a component waiting for its object to move, a rect transform): versions and change flags below are
/// worked out when read. Whatever way a subtree is moved or re-parented, every transform below the change gets a
/// version it never had, nothing else changes version, exactly the subtree reads as changed, and everything in it
/// that waits for a move hears of it.
/// </summary>
public class PoseNoticeTests
{
    private sealed class Forest
    {
        public readonly List<SceneObject> live = new();
        public readonly Dictionary<SceneObject, int> versions = new();

        public IEnumerable<SceneObject> Subtree(SceneObject so) => live.Where(o => o.transform.IsChildOf(so.transform));
    }

    /// <summary>How many transforms of the subtree must hear of a move at once, worked out from scratch.</summary>
    internal static int Notices(Transform t)
    {
        int n = t.physicsWatched || t.moveWaiters > 0 || t is RectTransform ? 1 : 0;
        for (int i = 0; i < t.childCount; i++)
        {
            n += Notices(t.GetChild(i));
        }
        return n;
    }

    public enum Op
    {
        Move,
        Turn,
        MoveWorld,
        Parent,
        ParentKeepingLocal,
        ParentRaw,
        ToRoot,
        Destroy,
        Watch,
        Wait,
        StopWaiting,
        BecomeRect,
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryWayOfMovingOrReparentingASubtreeGivesItNewVersionsAndTellsWhatWaitsInIt(int seed)
    {
        using var t = new TestEngine();
        var physics = PhysicsModule.Current;
        var random = new GameRandom(seed);
        var f = new Forest();
        for (int i = 0; i < 24; i++)
        {
            var so = new SceneObject($"n{i}");
            so.AddComponent<MoveWaiter>();
            if (i > 0 && random.Range(0, 4) > 0)
            {
                so.transform.SetParent(f.live[random.Range(0, f.live.Count)].transform, false);
            }
            so.transform.localPosition = new Vector3(i, 0f, 0f);
            f.live.Add(so);
        }
        t.Host.Step();
        foreach (var so in f.live)
        {
            f.versions[so] = so.transform.poseVersion;
        }
        var log = new List<string>();
        for (int round = 0; round < 400; round++)
        {
            var op = (Op)random.Range(0, (int)Op.BecomeRect + 1);
            var x = f.live[random.Range(0, f.live.Count)];
            var other = f.live[random.Range(0, f.live.Count)];
            if (op is Op.Parent or Op.ParentKeepingLocal or Op.ParentRaw && (other.transform.IsChildOf(x.transform) || other.transform == x.transform.parent))
            {
                continue;
            }
            if ((op == Op.ToRoot && x.transform.parent == null) || (op == Op.Destroy && f.live.Count < 8))
            {
                continue;
            }
            log.Add($"{op} {x.name} {other.name}");
            string at = string.Join("; ", log.TakeLast(6));
            foreach (var so in f.live)
            {
                so.transform.hasChanged = false;
                so.transform.physicsMoveQueued = false;
            }
            var below = f.Subtree(x).ToList();
            var waiting = f.live.Where(o => o.GetComponent<MoveWaiter>()!.updatesSuspended).ToList();
            bool moves = true;
            bool tells = true;
            switch (op)
            {
                case Op.Move:
                    x.transform.localPosition += new Vector3(0.5f, 0.25f, 0f);
                    break;
                case Op.Turn:
                    x.transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
                    break;
                case Op.MoveWorld:
                    x.transform.position = new Vector3(round, 1f, -2f);
                    break;
                case Op.Parent:
                    x.transform.SetParent(other.transform, true);
                    break;
                case Op.ParentKeepingLocal:
                    x.transform.SetParent(other.transform, false);
                    break;
                case Op.ParentRaw:
                    // As templates and clones are put together: nothing told, but the versions must still move on.
                    x.transform.SetParentRaw(other.transform);
                    tells = false;
                    break;
                case Op.ToRoot:
                    x.transform.SetParent(null, true);
                    break;
                case Op.Destroy:
                    EngineObject.DestroyImmediate(x);
                    f.live.RemoveAll(below.Contains);
                    moves = false;
                    break;
                case Op.Watch:
                    x.transform.physicsWatched = true;
                    moves = false;
                    break;
                case Op.Wait:
                    x.GetComponent<MoveWaiter>()!.Wait();
                    moves = false;
                    break;
                case Op.StopWaiting:
                    x.GetComponent<MoveWaiter>()!.ResumeUpdates();
                    moves = false;
                    break;
                case Op.BecomeRect:
                    // The transform is replaced by a rect transform at the same place: nothing moves.
                    x.AddComponent<RectTransform>();
                    moves = false;
                    break;
            }
            foreach (var so in f.live)
            {
                var tr = so.transform;
                bool inside = moves && below.Contains(so);
                int v = tr.poseVersion;
                if (inside)
                {
                    Assert.True(v > f.versions[so], $"{so.name}: version {v} after {f.versions[so]} ({at})");
                }
                else
                {
                    Assert.True(v == f.versions[so], $"{so.name}: version {v}, was {f.versions[so]}, outside the change ({at})");
                }
                f.versions[so] = v;
                Assert.True(tr.hasChanged == inside, $"{so.name}: hasChanged {tr.hasChanged} ({at})");
                Assert.True(Notices(tr) == tr.noticeBelow, $"{so.name}: counts {tr.noticeBelow}, holds {Notices(tr)} ({at})");
                bool told = inside && tells && op != Op.Destroy;
                Assert.True(tr.physicsMoveQueued == (told && tr.physicsWatched), $"{so.name}: the physics told {tr.physicsMoveQueued} ({at})");
                if (op is not (Op.Wait or Op.StopWaiting))
                {
                    bool wasWaiting = waiting.Contains(so);
                    bool stillWaiting = so.GetComponent<MoveWaiter>()!.updatesSuspended;
                    Assert.True(stillWaiting == (wasWaiting && !told), $"{so.name}: waiting {wasWaiting} -> {stillWaiting} ({at})");
                }
            }
            // Those told wait again, so that the next rounds have waiters everywhere.
            foreach (var so in f.live)
            {
                if (random.Range(0, 3) == 0)
                {
                    so.GetComponent<MoveWaiter>()!.Wait();
                }
            }
        }
        Assert.True(log.Count > 300, $"{log.Count} operations run");
        Assert.Contains(log, l => l.StartsWith("BecomeRect", System.StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("Destroy", System.StringComparison.Ordinal));
    }
}
