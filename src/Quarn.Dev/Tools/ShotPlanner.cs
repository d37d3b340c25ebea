using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.Physics;

namespace Quarn.Dev;

/// <summary>What a planned launch is for.</summary>
public enum ShotKind
{
    /// <summary>Straight at an enemy.</summary>
    Direct,

    /// <summary>Off one wall or obstacle into an enemy.</summary>
    Bank,

    /// <summary>Through a warp hole into an enemy.</summary>
    Warp,

    /// <summary>Into a pickup (a heart or a wing), no enemy on the way.</summary>
    Pickup,

    /// <summary>Nothing to hit from here: somewhere nearer an enemy, away from the dead zones.</summary>
    Move,
}

/// <summary>
/// A launch the planner chose: its direction (degrees, 0 = +z), its drag in pixels, what it is for, how good it
/// looked, and how many frames to wait before pressing (to let something that moves get out of the way).
/// </summary>
public readonly record struct PlannedShot(float Degrees, float Pixels, ShotKind Kind, float Score, int WaitFrames = 0);

/// <summary>
/// The thinking player's eye: it reads the board as it stands (the real colliders, by ray casts at the body's
/// height) and traces where a launch would carry the body: straight on, off one wall or obstacle (the body's centre
/// mirrored in the face it meets), through warp holes the way they throw it out, past hearts and wings, into dead
/// zones. Candidates are aimed at each enemy, at each enemy's image in each face of the board, at each pickup, and
/// every few degrees round; the best trace wins: a hit that kills, straight before banked, with a margin of aim
/// either side, a heart when lives run low, a wing before tough enemies, never a dead zone.
/// </summary>
public sealed class ShotPlanner
{
    /// <summary>
    /// How the body slows on the floor, as a full launch shows it: by its drag (a share of its speed a second) and
    /// by the floor (a steady amount): 15 units a second fall to 10.5 in 0.4 s, 6.8 to 3.5 in 0.6 s, and a full
    /// launch rolls about 14 units.
    /// </summary>
    public const float Rolling = 2.55f;

    /// <summary>The share of its speed along a face the body keeps off it (square to the face it keeps the mean of the two bouncinesses).</summary>
    public const float AlongFaceKeeps = 0.67f;

    /// <summary>The slowest the body may meet an enemy and still strike it a full blow (with a margin over 1 unit a second).</summary>
    public const float StrikeSpeed = 1.3f;

    /// <summary>A full drag, in pixels of the 540 x 960 screen.</summary>
    public const float FullPixels = 300f;

    private const float Height = 0.5f;
    private const int FanSteps = 72;

    private readonly List<Round> enemies = new();
    private readonly List<Round> hearts = new();
    private readonly List<Round> wings = new();
    private readonly List<Round> pits = new();
    private readonly List<(WarpHole hole, Vector3 at, float radius)> warps = new();
    private readonly List<(Vector3 point, Vector3 normal)> faces = new();
    private readonly Dictionary<Collider, Pose> seen = new();
    private readonly List<Mover> movers = new();
    private readonly HashSet<Collider> moving = new();
    private int seenFrame = -1;
    private SceneObject? self;
    private float bodyRadius = 0.5f;
    private float bodyBounce = 0.5f;
    private float drag = 0.58f;
    private float y;

    /// <summary>Something round on the board, seen from above: where, how wide, and (for an enemy) how much health.</summary>
    private readonly record struct Round(Vector3 At, float Radius, float Health, object Thing, Vector3 Velocity = default);

    /// <summary>Where a collider stood (its centre and its yaw in degrees) at the last look.</summary>
    private readonly record struct Pose(Vector3 At, float Yaw);

    /// <summary>
    /// Something solid that moves by itself (a sliding block, a turning bar), as it moved between the last look and
    /// now: its centre and yaw go on at the speeds seen. A box keeps its half sizes along its own axes; anything
    /// else is a disc.
    /// </summary>
    private readonly record struct Mover(Vector3 At, Vector3 Velocity, float Yaw, float Spin, Vector2 Half, float Radius, bool Box);

    /// <summary>Where one launch would take the body, as far as the planner can tell.</summary>
    public readonly record struct Trace(object? Enemy, int Bounces, int Warps, bool Pit, bool Heart, bool Wing, float Length, Vector3 End);

    /// <summary>
    /// Takes a look at the board a little before planning: what has moved between this look and the plan is taken
    /// to go on moving so (a person watches a turning bar before timing a shot past it).
    /// </summary>
    public void Look()
    {
        seen.Clear();
        foreach (var c in EngineObject.FindObjectsOfType<Collider>())
        {
            if (!c.isTrigger)
            {
                seen[c] = PoseOf(c);
            }
        }
        seenFrame = Time.GameFrameCount;
    }

    private static Pose PoseOf(Collider c)
    {
        var t = c.transform;
        var centre = t.TransformPoint(c.center);
        var ahead = t.TransformPoint(c.center + Vector3.UnitZ) - centre;
        return new Pose(centre, MathF.Atan2(ahead.X, ahead.Z) * Mathf.Rad2Deg);
    }

    /// <summary>The best launch for <paramref name="body"/> now, or null with nothing worth a launch (the caller then guesses).</summary>
    public PlannedShot? Plan(PlayerView body)
    {
        Read(body);
        if (enemies.Count == 0)
        {
            return null;
        }
        var from = Flat(body.transform.position);
        int lives = body.CurrentLife.Value;
        bool winged = body.wing.Exists() && body.wing!.IsOut;
        float blow = body.DAMAGE * (winged ? Math.Max(1f, body.wing!.strikeFactor) : 1f);
        bool tough = false;
        foreach (var e in enemies)
        {
            tough |= e.Health > body.DAMAGE;
        }
        PlannedShot? best = null;
        int wait = 0;
        void Consider(float degrees)
        {
            var t = TraceFrom(from, degrees);
            float score = Score(t, lives, winged, tough, blow);
            if (score <= 0 || (best != null && score <= best.Value.Score))
            {
                return;
            }
            if (t.Enemy != null)
            {
                // A shot that still lands with the aim a little off is worth more than a needle's eye.
                int kept = 0;
                foreach (var off in Margins)
                {
                    kept += TraceFrom(from, degrees + off).Enemy == t.Enemy ? 1 : 0;
                }
                score += 40 * kept;
            }
            score -= 30 * wait;
            if (best == null || score > best.Value.Score)
            {
                best = new PlannedShot(degrees, FullPixels, Kind(t), score, wait * WaitStepFrames);
            }
        }
        launchDelay = DragSeconds;
        AtEnemies(from, Consider);
        foreach (var r in hearts)
        {
            Consider(Degrees(r.At - from));
        }
        foreach (var r in wings)
        {
            Consider(Degrees(r.At - from));
        }
        foreach (var (_, at, _) in warps)
        {
            Consider(Degrees(at - from));
        }
        for (int k = 0; k < FanSteps; k++)
        {
            Consider(k * (360f / FanSteps));
        }
        // Nothing to hit now for what moves in the way: a person waits for the gap and times the launch.
        for (wait = 1; wait <= MaxWaitSteps && movers.Count > 0 && best is not { Kind: ShotKind.Direct or ShotKind.Bank or ShotKind.Warp }; wait++)
        {
            launchDelay = DragSeconds + wait * WaitStepFrames / 60f;
            var before = best;
            best = null;
            AtEnemies(from, Consider);
            if (best is not { Kind: ShotKind.Direct or ShotKind.Bank or ShotKind.Warp })
            {
                best = before;
            }
        }
        launchDelay = DragSeconds;
        return best;
    }

    /// <summary>How long a wait for what moves is, in frames, and the most waits (1.5 s in all).</summary>
    private const int WaitStepFrames = 15;
    private const int MaxWaitSteps = 6;

    private float launchDelay = DragSeconds;

    /// <summary>The launches aimed at each enemy: straight (and a little either side) and at its image in each face.</summary>
    private void AtEnemies(Vector3 from, Action<float> consider)
    {
        foreach (var e in enemies)
        {
            float at = Degrees(e.At - from);
            foreach (var off in Offsets)
            {
                consider(at + off);
            }
            foreach (var (point, normal) in faces)
            {
                if (Mirror(from, e.At, point, normal) is Vector3 image)
                {
                    // The body leaves a face flatter than it came (it keeps less of its speed square to it), so
                    // the aim is searched a little either side of the image.
                    float bank = Degrees(image - from);
                    for (int k = -6; k <= 6; k++)
                    {
                        consider(bank + k * 1.5f);
                    }
                }
            }
        }
    }

    private static readonly float[] Offsets = { 0f, -3f, 3f, -6f, 6f };
    private static readonly float[] Margins = { -2f, 2f, -4f, 4f };

    private static ShotKind Kind(Trace t) => t.Enemy == null
        ? (t.Heart || t.Wing ? ShotKind.Pickup : ShotKind.Move)
        : t.Warps > 0 ? ShotKind.Warp : t.Bounces > 0 ? ShotKind.Bank : ShotKind.Direct;

    private float Score(Trace t, int lives, bool winged, bool tough, float blow)
    {
        if (t.Pit)
        {
            return 0;
        }
        float score = 0;
        if (t.Heart)
        {
            score += lives <= 2 ? 300 : 20;
        }
        if (t.Wing && !winged)
        {
            score += tough ? 250 : 20;
        }
        if (t.Enemy != null)
        {
            float health = 0;
            foreach (var e in enemies)
            {
                if (e.Thing == t.Enemy)
                {
                    health = e.Health;
                }
            }
            score += 1000 - 150 * t.Bounces - 120 * t.Warps - 3 * t.Length + (health <= blow ? 100 : 0);
            return score;
        }
        if (score > 0)
        {
            // A pickup alone is a launch spent for a life or a wing: below any hit, except a heart on the last lives.
            return score + (lives <= 2 && t.Heart ? 600 : 300);
        }
        // Nowhere to hit from here: end up as near an enemy as the launch can, off the dead zones.
        float nearest = float.MaxValue;
        foreach (var e in enemies)
        {
            nearest = MathF.Min(nearest, Vector3.Distance(e.At, t.End));
        }
        return MathF.Max(1f, 100f - 5f * nearest);
    }

    /// <summary>Where a full launch of <paramref name="body"/> at <paramref name="degrees"/> would take it, on the board as it stands.</summary>
    public Trace TraceOf(PlayerView body, float degrees)
    {
        Read(body);
        return TraceFrom(Flat(body.transform.position), degrees);
    }

    /// <summary>Traces a full launch from <paramref name="from"/> at <paramref name="degrees"/>.</summary>
    private Trace TraceFrom(Vector3 from, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        var dir = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
        var at = from;
        float speed = LaunchSpeed;
        float clock = launchDelay;
        float length = 0;
        int bounces = 0;
        int warped = 0;
        bool heart = false;
        bool wing = false;
        WarpHole? justLeft = null;
        for (int leg = 0; leg < 6; leg++)
        {
            float budget = ReachFrom(speed);
            if (budget < 0.5f)
            {
                break;
            }
            // The floor under the way: its height (up a ramp, down a step) and where it ends (off the board).
            WalkFloor(at, dir, budget, speed);
            budget = MathF.Min(budget, stallAt);
            var (blockAt, normal, blockIsEnemy, enemyHit, bounce) = SweepAlong(at, dir, MathF.Min(budget, gapAt));
            float enemyAt = float.MaxValue;
            object? enemy = null;
            foreach (var e in enemies)
            {
                float reach = (bodyRadius + e.Radius) * 0.8f;
                float t = Meets(at, dir, e.At, reach);
                if (e.Velocity != Vector3.Zero)
                {
                    // A walking enemy: look where it will be when the body gets near.
                    float when = clock + Seconds(speed, MathF.Max(0f, t < 0 ? Vector3.Dot(Flat(e.At) - at, dir) : t));
                    t = Meets(at, dir, e.At + e.Velocity * MathF.Min(when, 3f), reach);
                }
                if (t >= 0 && t < enemyAt && t <= blockAt && MathF.Abs(e.At.Y + 0.05f - Level(t)) < 0.6f && SpeedAt(speed, t) >= StrikeSpeed)
                {
                    enemyAt = t;
                    enemy = e.Thing;
                }
            }
            if (blockIsEnemy && enemyHit != null && blockAt < enemyAt && SpeedAt(speed, blockAt) >= StrikeSpeed)
            {
                enemyAt = blockAt;
                enemy = enemyHit;
            }
            float legEnd = MathF.Min(MathF.Min(blockAt, enemyAt), budget);
            // Something that moves by itself in the way when the body gets there ends the plan: it could throw it anywhere.
            float moverAt = float.MaxValue;
            if (movers.Count > 0)
            {
                for (float d = 0; d <= legEnd; d += 0.15f)
                {
                    if (HitsMover(at + dir * d, clock + Seconds(speed, d)))
                    {
                        moverAt = d;
                        break;
                    }
                }
            }
            // What lies on the way, in order: a pit ends it, a hole throws the body elsewhere, pickups are taken.
            float pitAt = float.MaxValue;
            foreach (var p in pits)
            {
                float t = Meets(at, dir, p.At, bodyRadius + p.Radius + 0.1f);
                if (t >= 0 && t < pitAt && OnLevel(p.At, t))
                {
                    pitAt = t;
                }
            }
            // Off the edge of the board is as bad as a pit: the life goes and the body starts again.
            pitAt = MathF.Min(pitAt, gapAt);
            float warpAt = float.MaxValue;
            WarpHole? into = null;
            foreach (var (hole, center, radius) in warps)
            {
                if (hole == justLeft)
                {
                    continue;
                }
                float t = Meets(at, dir, center, bodyRadius * 0.6f + radius);
                if (t >= 0 && t < warpAt && OnLevel(hole.transform.position, t))
                {
                    warpAt = t;
                    into = hole;
                }
            }
            float first = MathF.Min(MathF.Min(legEnd, moverAt), MathF.Min(pitAt, warpAt));
            heart |= Passes(hearts, at, dir, first);
            wing |= Passes(wings, at, dir, first);
            if (pitAt <= first)
            {
                return new Trace(null, bounces, warped, true, heart, wing, length + pitAt, at + dir * pitAt);
            }
            if (moverAt <= first)
            {
                return new Trace(null, bounces, warped, false, heart, wing, length + moverAt, at + dir * moverAt);
            }
            if (into != null && warpAt <= first)
            {
                var partner = into.connectedHole;
                if (!partner.Exists() || partner!.transform.parent == null || warped >= 2)
                {
                    return new Trace(null, bounces, warped, false, heart, wing, length + warpAt, at + dir * warpAt);
                }
                // The hole's own rule: out of the partner's parent, the entry mirrored, at no less than 5 a second.
                float entry = MathF.Max(0.01f, SpeedAt(speed, warpAt));
                float level = Level(warpAt);
                var p = into.transform.InverseTransformPoint(-dir * entry);
                var d = partner.transform.TransformPoint(p);
                d.Y = 0;
                dir = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
                clock += Seconds(speed, warpAt);
                length += warpAt;
                speed = MathF.Max(5f, entry);
                var exit = partner.transform.parent.position;
                at = new Vector3(exit.X, level, exit.Z);
                justLeft = partner;
                warped++;
                continue;
            }
            if (enemy != null && enemyAt <= first)
            {
                return new Trace(enemy, bounces, warped, false, heart, wing, length + enemyAt, at + dir * enemyAt);
            }
            if (blockAt >= budget || bounces >= 1 || normal == null)
            {
                return new Trace(null, bounces, warped, false, heart, wing, length + legEnd, at + dir * legEnd);
            }
            // Off the face it meets: the centre stops a radius short of it and leaves mirrored, slower: square to
            // the face by the two bouncinesses, along it by the rub.
            var n = normal.Value;
            var v = dir * SpeedAt(speed, blockAt);
            at += dir * blockAt;
            at.Y = Level(blockAt);
            length += blockAt;
            clock += Seconds(speed, blockAt);
            var square = Vector3.Dot(v, n) * n;
            v = (v - square) * AlongFaceKeeps - square * ((bodyBounce + bounce) * 0.5f);
            speed = v.Length();
            if (speed < 0.01f)
            {
                return new Trace(null, bounces, warped, false, heart, wing, length, at);
            }
            dir = v / speed;
            at += dir * 0.02f;
            bounces++;
            justLeft = null;
        }
        return new Trace(null, bounces, warped, false, heart, wing, length, at);
    }

    /// <summary>How far apart the floor is looked at along a leg.</summary>
    private const float FloorStep = 0.5f;

    /// <summary>The most the floor may rise over one step and still be rolled up (a ramp, not a wall's top).</summary>
    private const float MaxRise = 0.35f;

    /// <summary>How far below the body the floor may be and still catch it (a step down, not off the board).</summary>
    private const float MaxDrop = 3f;

    /// <summary>The body's centre height along the leg being traced, every <see cref="FloorStep"/>.</summary>
    private readonly List<float> profile = new();
    private float gapAt;
    private float stallAt;

    /// <summary>
    /// Walks the floor under a leg from <paramref name="at"/>: the height of the body's centre every half unit
    /// (<see cref="Level"/>), where the floor ends (<c>gapAt</c>: the body falls off the board) and where a climb
    /// would take all the speed it has (<c>stallAt</c>).
    /// </summary>
    private void WalkFloor(Vector3 at, Vector3 dir, float max, float speed)
    {
        profile.Clear();
        gapAt = float.MaxValue;
        stallAt = float.MaxValue;
        float floor = at.Y - bodyRadius;
        profile.Add(at.Y);
        for (int i = 1; i <= (int)MathF.Ceiling(max / FloorStep) + 1; i++)
        {
            var p = at + dir * (i * FloorStep);
            if (!Cast(new Vector3(p.X, floor + 0.9f, p.Z), -Vector3.UnitY, 0.9f + MaxDrop, out var hit, floors: true))
            {
                // Half a body past the edge it tips over.
                gapAt = MathF.Max(0f, i * FloorStep - FloorStep * 0.5f);
                break;
            }
            float h = floor + 0.9f - hit.distance;
            if (h - floor <= MaxRise)
            {
                floor = h;
            }
            profile.Add(floor + bodyRadius);
            if (stallAt == float.MaxValue && SpeedAt(speed, i * FloorStep) <= 0.3f)
            {
                stallAt = i * FloorStep;
            }
        }
    }

    /// <summary>The height of the body's centre <paramref name="s"/> along the leg last walked.</summary>
    private float Level(float s)
    {
        if (profile.Count == 0)
        {
            return y;
        }
        float f = MathF.Max(0f, s / FloorStep);
        int i = (int)f;
        if (i >= profile.Count - 1)
        {
            return profile[^1];
        }
        return profile[i] + (profile[i + 1] - profile[i]) * (f - i);
    }

    /// <summary>Whether something standing on the floor at <paramref name="thing"/> is on the level the body is at <paramref name="s"/> along the leg.</summary>
    private bool OnLevel(Vector3 thing, float s) => MathF.Abs(thing.Y - (Level(s) - bodyRadius)) < 0.6f;

    /// <summary>The body's speed <paramref name="s"/> along the leg from <paramref name="speed"/>: what the floor and the air leave, less what a climb takes (a rolling ball: 10/7 g a unit of height).</summary>
    private float SpeedAt(float speed, float s)
    {
        float flat = SpeedAfter(speed, s);
        float v2 = flat * flat - 14f * (Level(s) - Level(0f));
        return v2 <= 0 ? 0 : MathF.Sqrt(v2);
    }

    /// <summary>
    /// <see cref="Sweep"/> along the floor walked: each run of level floor, each step of a ramp, is swept at the
    /// body's height over it, so a ramp carries the sweep up onto a platform and the platform's front is no wall.
    /// </summary>
    private (float at, Vector3? normal, bool enemy, object? which, float bounce) SweepAlong(Vector3 at, Vector3 dir, float max)
    {
        int last = Math.Min(profile.Count - 1, (int)MathF.Ceiling(max / FloorStep));
        int a = 0;
        while (a < last)
        {
            int b = a + 1;
            bool flat = MathF.Abs(profile[b] - profile[a]) < 0.02f;
            while (flat && b < last && MathF.Abs(profile[b + 1] - profile[b]) < 0.02f)
            {
                b++;
            }
            float s0 = a * FloorStep;
            float s1 = MathF.Min(max, b * FloorStep);
            if (s1 <= s0)
            {
                break;
            }
            var from = at + dir * s0;
            from.Y = profile[a];
            var to = at + dir * s1;
            to.Y = Level(s1);
            var d = to - from;
            float run = s1 - s0;
            float slant = d.Length();
            var result = Sweep(from, d / slant, b >= last ? slant + 0.01f : slant);
            // Back to distances along the floor.
            float along = result.at * run / slant;
            if (along < run - 0.001f || b >= last)
            {
                return (s0 + MathF.Min(along, run), result.normal, result.enemy, result.which, result.bounce);
            }
            a = b;
        }
        if (last <= 0)
        {
            var result = Sweep(at, dir, max);
            return result;
        }
        return (max, null, false, null, 0f);
    }

    /// <summary>
    /// How far the body's centre goes along <paramref name="dir"/> before its sphere meets something solid (three
    /// rays, the centre's and one either side), the face's normal when the centre ray met it squarely, and the
    /// enemy met first, if any.
    /// </summary>
    private (float at, Vector3? normal, bool enemy, object? which, float bounce) Sweep(Vector3 from, Vector3 dir, float max)
    {
        float bounce = 0;
        var side = new Vector3(dir.Z, 0f, -dir.X) * (bodyRadius * 0.8f);
        float best = max;
        Vector3? normal = null;
        bool isEnemy = false;
        object? which = null;
        for (int r = 0; r < 3; r++)
        {
            var origin = from + (r == 0 ? Vector3.Zero : r == 1 ? side : -side);
            if (!Cast(origin, dir, max + bodyRadius, out var hit))
            {
                continue;
            }
            var thing = hit.collider.GetComponentInParent<IEnemy>();
            float centreAt;
            Vector3 n = new(hit.normal.X, 0f, hit.normal.Z);
            if (r == 0 && n.LengthSquared() > 0.25f)
            {
                n = Vector3.Normalize(n);
                float cos = MathF.Max(0.2f, -Vector3.Dot(dir, n));
                centreAt = hit.distance - bodyRadius / cos;
            }
            else
            {
                centreAt = hit.distance - bodyRadius * 0.6f;
            }
            centreAt = MathF.Max(0f, centreAt);
            if (centreAt < best)
            {
                best = centreAt;
                isEnemy = thing != null;
                which = thing;
                normal = r == 0 && thing == null && n.LengthSquared() > 0.5f ? n : null;
                bounce = hit.collider.bounciness;
            }
        }
        return (best, normal, isEnemy, which, bounce);
    }

    /// <summary>
    /// A ray cast that looks through the body itself, through what moves (the planner times those itself) and,
    /// unless <paramref name="floors"/>, through what the body rolls on (a floor, a ramp: a face turned up).
    /// </summary>
    private bool Cast(Vector3 origin, Vector3 dir, float max, out RaycastHit hit, bool floors = false)
    {
        float travelled = 0;
        for (int i = 0; i < 8; i++)
        {
            if (!Physics.Raycast(new Ray(origin + dir * travelled, dir), out hit, max - travelled) || hit.collider == null)
            {
                return false;
            }
            if ((self == null || hit.collider.attachedObject != self) && !moving.Contains(hit.collider) && (floors || hit.normal.Y < 0.6f))
            {
                hit.distance += travelled;
                return true;
            }
            if (self != null && hit.collider.attachedObject == self)
            {
                // Out of the body's own sphere first (a ray from inside meets it at once).
                var o = origin + dir * travelled;
                var c = self.transform.position;
                float b = Vector3.Dot(c - o, dir);
                float q = b * b - ((o - c).LengthSquared() - bodyRadius * bodyRadius);
                travelled += MathF.Max(hit.distance, q > 0 ? b + MathF.Sqrt(q) : 0f) + 0.01f;
            }
            else
            {
                travelled += hit.distance + 0.01f;
            }
        }
        hit = default;
        return false;
    }

    /// <summary>Where along the ray (from <paramref name="from"/>, unit <paramref name="dir"/>) it first comes within <paramref name="reach"/> of <paramref name="point"/>, or -1.</summary>
    private float Meets(Vector3 from, Vector3 dir, Vector3 point, float reach)
    {
        var d = Flat(point) - from;
        d.Y = 0;
        float along = Vector3.Dot(d, dir);
        float across2 = d.LengthSquared() - along * along;
        if (across2 > reach * reach)
        {
            return -1;
        }
        float t = along - MathF.Sqrt(reach * reach - across2);
        if (t < 0)
        {
            // Already touching it (it stands at the start): only a way into it counts.
            return along > 0 ? 0 : -1;
        }
        return t;
    }

    private bool Passes(List<Round> things, Vector3 from, Vector3 dir, float upTo)
    {
        foreach (var r in things)
        {
            float t = Meets(from, dir, r.At, bodyRadius + r.Radius * 0.8f);
            if (t >= 0 && t <= upTo && OnLevel(r.At, t))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Where to aim to reach <paramref name="target"/> off the face through <paramref name="point"/> facing
    /// <paramref name="normal"/>: the target's image in the plane the body's centre turns at (a radius out from the
    /// face), or null when the body or the target is behind that face.
    /// </summary>
    public Vector3? Mirror(Vector3 from, Vector3 target, Vector3 point, Vector3 normal)
    {
        var plane = point + normal * bodyRadius;
        float body = Vector3.Dot(from - plane, normal);
        float aim = Vector3.Dot(Flat(target) - plane, normal);
        if (body <= 0 || aim <= 0)
        {
            return null;
        }
        var image = Flat(target) - 2f * aim * normal;
        return image;
    }

    private Vector3 Flat(Vector3 p) => new(p.X, y, p.Z);

    private static float Horizontal(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }

    /// <summary>The speed a full launch starts with, in units a second (its impulse over the body's mass).</summary>
    private const float LaunchSpeed = 15f;

    /// <summary>Seconds from the look to the launch (the drag takes a few frames).</summary>
    private const float DragSeconds = 0.2f;

    /// <summary>How far the body rolls from <paramref name="speed"/> until it stops.</summary>
    private float ReachFrom(float speed) =>
        speed <= 0 ? 0 : speed / drag - Rolling / (drag * drag) * MathF.Log(1f + drag * speed / Rolling);

    /// <summary>The body's speed once it has rolled <paramref name="distance"/> from <paramref name="speed"/> (0 when it stops before).</summary>
    private float SpeedAfter(float speed, float distance)
    {
        float left = ReachFrom(speed) - distance;
        if (left <= 0)
        {
            return 0;
        }
        float lo = 0;
        float hi = speed;
        for (int i = 0; i < 24; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (ReachFrom(mid) < left)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return (lo + hi) * 0.5f;
    }

    /// <summary>Seconds the body takes to roll <paramref name="distance"/> from <paramref name="speed"/>.</summary>
    private float Seconds(float speed, float distance)
    {
        float end = SpeedAfter(speed, distance);
        return end <= 0 ? 99f : MathF.Log((drag * speed + Rolling) / (drag * end + Rolling)) / drag;
    }

    /// <summary>Whether the body's sphere, its centre at <paramref name="p"/>, overlaps a mover <paramref name="seconds"/> from now.</summary>
    private bool HitsMover(Vector3 p, float seconds)
    {
        foreach (var m in movers)
        {
            var c = m.At + m.Velocity * seconds;
            var d = p - c;
            d.Y = 0;
            if (!m.Box)
            {
                if (d.Length() < m.Radius + bodyRadius)
                {
                    return true;
                }
                continue;
            }
            float yaw = (m.Yaw + m.Spin * seconds) * Mathf.Deg2Rad;
            // The box's own axes: z along its yaw, x square to it.
            float ax = Vector3.Dot(d, new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw)));
            float az = Vector3.Dot(d, new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)));
            float ox = MathF.Max(0f, MathF.Abs(ax) - m.Half.X);
            float oz = MathF.Max(0f, MathF.Abs(az) - m.Half.Y);
            if (ox * ox + oz * oz < bodyRadius * bodyRadius)
            {
                return true;
            }
        }
        return false;
    }

    private static float Degrees(Vector3 d) => MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;

    private static float Radius(Component thing, float otherwise)
    {
        var c = thing.GetComponent<Collider>() ?? thing.GetComponentInChildren<Collider>();
        if (c == null)
        {
            return otherwise;
        }
        var (min, max) = c.bounds;
        return MathF.Max(0.1f, ((max.X - min.X) + (max.Z - min.Z)) * 0.25f);
    }

    /// <summary>Reads the board around <paramref name="body"/>: what is alive, what can be picked up, the pits, the faces to bank off.</summary>
    private void Read(PlayerView body)
    {
        self = body.sceneObject;
        bodyRadius = body.GetComponent<SphereCollider>()?.radius ?? 0.5f;
        bodyBounce = body.GetComponent<SphereCollider>()?.bounciness ?? 0.5f;
        // The library's damping takes a little less than the drag a second (0.58 for 0.6, measured).
        drag = MathF.Max(0.05f, (body.Rb?.drag ?? 0.6f) * 0.97f);
        y = body.transform.position.Y;
        enemies.Clear();
        hearts.Clear();
        wings.Clear();
        pits.Clear();
        warps.Clear();
        faces.Clear();
        movers.Clear();
        moving.Clear();
        float since = seenFrame >= 0 ? (Time.GameFrameCount - seenFrame) / 60f : 0f;
        foreach (var c in EngineObject.FindObjectsOfType<Collider>())
        {
            if (c.isTrigger || since <= 0 || !seen.TryGetValue(c, out var then) || c.attachedObject == self
                || c.GetComponentInParent<IEnemy>() != null)
            {
                continue;
            }
            var now = PoseOf(c);
            var v = (now.At - then.At) / since;
            v.Y = 0;
            float spin = Wrap(now.Yaw - then.Yaw) / since;
            if (v.Length() < 0.05f && MathF.Abs(spin) < 2f)
            {
                continue;
            }
            moving.Add(c);
            if (c is BoxCollider box)
            {
                var t = box.transform;
                var centre = now.At;
                float hx = Horizontal(t.TransformPoint(box.center + Vector3.UnitX * box.size.X * 0.5f) - centre);
                float hz = Horizontal(t.TransformPoint(box.center + Vector3.UnitZ * box.size.Z * 0.5f) - centre);
                movers.Add(new Mover(Flat(centre), v, now.Yaw, spin, new Vector2(hx, hz), 0f, true));
            }
            else
            {
                movers.Add(new Mover(Flat(now.At), v, now.Yaw, spin, Vector2.Zero, Radius(c, 0.5f), false));
            }
        }
        foreach (var e in EngineObject.FindObjectsOfType<IEnemy>())
        {
            if (!e.IsDead && e is Component c)
            {
                var velocity = Vector3.Zero;
                var collider = c.GetComponent<Collider>();
                if (collider != null && since > 0 && seen.TryGetValue(collider, out var then))
                {
                    velocity = (PoseOf(collider).At - then.At) / since;
                    velocity.Y = 0;
                    velocity = velocity.Length() < 0.05f ? Vector3.Zero : velocity;
                }
                enemies.Add(new Round(e.transform.position, Radius(c, 0.45f), e.Health, e, velocity));
            }
        }
        foreach (var h in EngineObject.FindObjectsOfType<LifeUp>())
        {
            hearts.Add(new Round(h.transform.position, Radius(h, 0.75f), 0, h));
        }
        foreach (var w in EngineObject.FindObjectsOfType<WingUp>())
        {
            wings.Add(new Round(w.transform.position, Radius(w, 0.75f), 0, w));
        }
        foreach (var z in EngineObject.FindObjectsOfType<DeadZone>())
        {
            pits.Add(new Round(z.transform.position, Radius(z, 0.55f), 0, z));
        }
        foreach (var hole in EngineObject.FindObjectsOfType<WarpHole>())
        {
            warps.Add((hole, Flat(hole.transform.position), Radius(hole, 0.5f)));
        }
        foreach (var box in EngineObject.FindObjectsOfType<BoxCollider>())
        {
            if (box.isTrigger || box.attachedRigidBody != null || moving.Contains(box))
            {
                continue;
            }
            var (min, max) = box.bounds;
            if (min.Y > y || max.Y < y)
            {
                continue;
            }
            var t = box.transform;
            var half = box.size * 0.5f;
            var centre = t.TransformPoint(box.center);
            foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                var face = t.TransformPoint(box.center + axis * half);
                var n = face - centre;
                n.Y = 0;
                if (n.LengthSquared() < 1e-6f)
                {
                    continue;
                }
                faces.Add((Flat(face), Vector3.Normalize(n)));
            }
        }
    }
}
