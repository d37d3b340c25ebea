/*
 * Plays stages without a window to decide whether they can be won, and reports a verdict for a
 * given template. Check first sets the stage up once for the static checks, then grows a plan
 * launch by launch: Candidates proposes launches from where the plan leaves the body, and Run
 * scores each one. Both replay the whole plan in a new Sim, so nothing carries over between
 * attempts except the plan itself. Objects are looked up through static engine calls, and each Sim
 * is disposed before the next one opens. Within a Sim, a Launch must be followed by WaitForRest
 * before its result is read.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using System.Text;
using Kiln;
using Kiln.Physics;
using Project;
using Project.Game.Stage;
using Project.Game.Stage.View;

namespace Quarn.Dev;

/// <summary>One launch: the drag's direction (degrees, 0 = the body flies along +z) and its length in pixels.</summary>
public readonly record struct Launch(float Degrees, float Pixels)
{
    /// <summary>
    /// Invariant culture keeps the decimal point the same on every machine: 12.34 degrees at 300
    /// pixels prints as "12.3deg/300px".
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Degrees:0.#}deg/{Pixels:0}px");
}

/// <summary>The verdict on one stage template.</summary>
public sealed record StageVerdict(int Index, int Enemies, bool Ok, string Verdict, IReadOnlyList<Launch> Launches)
{
    public override string ToString()
    {
        var launches = Launches.Count == 0 ? "-" : string.Join(" ", Launches);
        // Index counts from zero while stage numbers count from one, so Index 4 prints as "stage
        // 5 (template 4)", padded to two places to line up the report.
        return string.Create(CultureInfo.InvariantCulture, $"stage {Index + 1,2} (template {Index}): enemies {Enemies}, {(Ok ? "ok" : "FAIL")}: {Verdict}; launches: {launches}");
    }
}

/// <summary>
/// Checks every stage template of the catalogue headless: it sets the stage up, checks it (an active enemy, the
/// body on the board, nothing pushed apart at start, every warp hole paired), then searches for launches that win
/// it within the body's lives on the deterministic physics (greedy, one launch at a time, replaying from a fresh
/// engine for each candidate).
/// </summary>
public sealed class StageChecker
{
    /// <summary>
    /// Upper limit of 480 steps for one wait, so a body that keeps moving cannot hang the search.
    /// </summary>
    private const int MaxRestFrames = 8 * 60;

    private readonly string contentRoot;

    public StageChecker(string contentRoot)
    {
        this.contentRoot = contentRoot;
    }

    /// <summary>How many templates the main scene's catalogue holds.</summary>
    public int CountStages()
    {
        // Without set-up the index is not used; only the catalogue is loaded and counted.
        using var sim = new Sim(contentRoot, 0, setUp: false);
        return sim.CatalogueSize;
    }

    public StageVerdict Check(int index)
    {
        int enemies;
        // This engine is closed before the search begins, because the static checks step it
        // forward and the search needs untouched starts.
        using (var sim = new Sim(contentRoot, index, setUp: true))
        {
            // Problem has to be tested before Stage is used, since a failed set-up can leave Stage
            // null.
            if (sim.Problem != null)
            {
                return new StageVerdict(index, 0, false, sim.Problem, Array.Empty<Launch>());
            }
            enemies = sim.Stage!.RemainingEnemies;
            string? problem = StaticChecks(sim);
            if (problem != null)
            {
                return new StageVerdict(index, enemies, false, problem, Array.Empty<Launch>());
            }
        }
        var plan = new List<Launch>();
        // A win on the very last life is kept only in case no launch wins with a life to spare.
        List<Launch>? lastLifeWin = null;
        int lastLifeWinLives = 0;
        for (int depth = 0; depth < 12; depth++)
        {
            Launch? best = null;
            double bestScore = double.NegativeInfinity;
            // The candidates come lazily, and their own engine is already disposed when the first
            // one is yielded, so it never overlaps the engines opened by Run.
            foreach (var c in Candidates(index, plan))
            {
                var outcome = Run(index, plan, c);
                // The first candidate that wins with a life left ends the search, so the order of
                // Candidates decides which winning launch is reported.
                if (outcome.Won && outcome.LivesLeft > 0)
                {
                    plan.Add(c);
                    return new StageVerdict(index, enemies, true, WonWith(plan.Count, outcome.LivesHad), plan);
                }
                if (outcome.Won)
                {
                    // Only the first last-life win is kept. As depth grows by one launch at a
                    // time, it is also the shortest one found.
                    if (lastLifeWin == null)
                    {
                        lastLifeWin = new List<Launch>(plan) { c };
                        lastLifeWinLives = outcome.LivesHad;
                    }
                    continue;
                }
                if (outcome.Dead)
                {
                    continue;
                }
                // The strict comparison leaves a tie with the earlier candidate, which keeps the
                // plan repeatable.
                if (outcome.Score > bestScore)
                {
                    bestScore = outcome.Score;
                    best = c;
                }
            }
            // Nothing is left to extend when every candidate either died or won on its last life.
            // A last-life win is still reported as not ok.
            if (best == null)
            {
                return lastLifeWin != null
                    ? new StageVerdict(index, enemies, false, WonWith(lastLifeWin.Count, lastLifeWinLives) + ", no life to spare", lastLifeWin)
                    : new StageVerdict(index, enemies, false, $"no launch sequence found within the lives (tried {plan.Count + 1} deep)", plan);
            }
            plan.Add(best.Value);
        }
        return new StageVerdict(index, enemies, false, "no win within 12 launches", plan);
    }

    /// <summary>"won with K launch(es) of L lives": L counts the lives the plan had, hearts picked up included.</summary>
    private static string WonWith(int launches, int lives) =>
        string.Create(CultureInfo.InvariantCulture, $"won with {launches} launch(es) of {lives} lives");

    /// <summary>
    /// Returns the first problem found, or null. The overlap test comes last because it steps the
    /// engine and moves things away from their starting places.
    /// </summary>
    private static string? StaticChecks(Sim sim)
    {
        var stage = sim.Stage!;
        if (stage.RemainingEnemies < 1)
        {
            return "no active enemy";
        }
        var body = stage.player!;
        var p = body.transform.position;
        // The ray starts 0.3 above the body and is 4 long, so ground counts down to 3.7 below the
        // body's position.
        if (!Physics.Raycast(new Ray(p + new Vector3(0, 0.3f, 0), -Vector3.UnitY), out var hit, 4f) || hit.collider == null)
        {
            return string.Create(CultureInfo.InvariantCulture, $"the body at ({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##}) has no ground under it");
        }
        foreach (var hole in EngineObject.FindObjectsOfType<WarpHole>())
        {
            if (!hole.connectedHole.Exists() || hole.connectedHole!.transform.parent == null)
            {
                return $"warp hole \"{hole.name}\" has no partner with a parent";
            }
        }
        // Anything that starts inside something else gets pushed apart in the first moments.
        var start = new Dictionary<RigidBody, Vector3>();
        foreach (var rb in EngineObject.FindObjectsOfType<RigidBody>())
        {
            if (rb.GetComponent<BoardMover>() != null)
            {
                // Moves by itself along its path.
                continue;
            }
            start[rb] = rb.transform.position;
        }
        sim.Host.Step(45);
        foreach (var (rb, at) in start)
        {
            // Bodies destroyed during the 45 steps are skipped. A shift of 0.3 passes as settling,
            // while 0.4 is reported.
            if (rb.Exists() && Vector3.Distance(rb.transform.position, at) > 0.35f)
            {
                return $"\"{rb.name}\" is pushed {Vector3.Distance(rb.transform.position, at):0.##} units at start (overlap?)";
            }
        }
        return null;
    }

    /// <summary>
    /// Yields aimed launches first, enemies before power-ups, then a coarse sweep around the
    /// circle.
    /// </summary>
    private IEnumerable<Launch> Candidates(int index, List<Launch> plan)
    {
        // Where things stand after the plan so far: aim at what is left.
        var targets = new List<Vector3>();
        Vector3 body;
        using (var sim = new Sim(contentRoot, index, setUp: true))
        {
            foreach (var l in plan)
            {
                sim.Launch(l);
                sim.WaitForRest();
            }
            body = sim.Stage!.player!.transform.position;
            foreach (var e in EngineObject.FindObjectsOfType<IEnemy>())
            {
                if (!e.IsDead)
                {
                    targets.Add(e.transform.position);
                }
            }
            foreach (var pu in EngineObject.FindObjectsOfType<PowerUp>())
            {
                targets.Add(pu.transform.position);
            }
        }
        var seen = new HashSet<(int, int)>();
        foreach (var t in targets)
        {
            var d = t - body;
            // X comes before Z so that 0 degrees points along +z, as Launch expects: a target at
            // offset (1, 0, 1) gives 45 degrees.
            float deg = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
            foreach (var off in new[] { 0f, -4f, 4f, -9f, 9f })
            {
                foreach (var px in new[] { 300f, 190f })
                {
                    // Angles are compared in whole degrees to save replays: targets at 44.8 and
                    // 45.3 both round to 45, so the second adds no launch there.
                    if (seen.Add(((int)MathF.Round(deg + off), (int)px)))
                    {
                        yield return new Launch(deg + off, px);
                    }
                }
            }
        }
        // Twelve directions 30 degrees apart, 0 to 330, still give the search something to try
        // when direct aim is blocked or no target is left.
        for (int k = 0; k < 12; k++)
        {
            if (seen.Add((k * 30, 300)))
            {
                yield return new Launch(k * 30f, 300f);
            }
        }
    }

    /// <summary>How a launch ended; <c>LivesHad</c> is the body's starting lives plus the hearts it took.</summary>
    private readonly record struct Outcome(bool Won, bool Dead, int LivesLeft, int LivesHad, double Score);

    private Outcome Run(int index, List<Launch> plan, Launch next)
    {
        using var sim = new Sim(contentRoot, index, setUp: true);
        // Counted before any launch, so that the hearts missing at the end are those taken.
        int hearts = EngineObject.FindObjectsOfType<LifeUp>().Length;
        foreach (var l in plan)
        {
            sim.Launch(l);
            sim.WaitForRest();
        }
        sim.Launch(next);
        sim.WaitForRest();
        var stage = sim.Stage!;
        // Both conditions are needed, as a stage that has ended with enemies remaining is not a
        // win.
        bool won = stage.state == StageState.End && stage.RemainingEnemies <= 0;
        bool dead = !won && (stage.player == null || !stage.player.isAlive || stage.player.CurrentLife.Value <= 0);
        double score = 0;
        var body = stage.player!.transform.position;
        double nearest = double.MaxValue;
        foreach (var e in EngineObject.FindObjectsOfType<IEnemy>())
        {
            if (e.IsDead)
            {
                continue;
            }
            // Living enemies outweigh the rest of the score. Two enemies with health 3 and 1, two
            // lives left and the nearest enemy 4 units away give -2000 - 40 + 100 - 4 = -1944.
            score -= 1000;
            score -= e.Health * 10;
            nearest = Math.Min(nearest, Vector3.Distance(e.transform.position, body));
        }
        score += stage.player.CurrentLife.Value * 50;
        if (nearest < double.MaxValue)
        {
            score -= nearest;
        }
        // With 3 starting lives, 2 hearts at the start and 1 still there, the body had 4 lives.
        int livesHad = stage.player.INITIAL_LIFE + hearts - EngineObject.FindObjectsOfType<LifeUp>().Length;
        return new Outcome(won, dead, stage.player.CurrentLife.Value, livesHad, score);
    }

    /// <summary>A fresh headless engine with the main scene's catalogue and HUD and one stage set up behind no title.</summary>
    private sealed class Sim : IDisposable
    {
        /// <summary>
        /// Content and set-up failures handled here are stored in Problem, so one broken stage
        /// becomes a failed verdict.
        /// </summary>
        public Sim(string contentRoot, int index, bool setUp)
        {
            var options = QuarnGame.Options(contentRoot, null);
            options.LogToStderr = false;
            Host = new HeadlessHost(options);
            var master = Resources.Load<SceneObject>("Prefabs/Game/StageMaster");
            var hud = Resources.Load<SceneObject>("Prefabs/Game/HUD");
            if (master == null || hud == null)
            {
                Problem = "the catalogue or the HUD template is missing";
                return;
            }
            EngineObject.Instantiate(master);
            EngineObject.Instantiate(hud);
            // Read only after the master is instantiated above; without an instance the size is 0.
            CatalogueSize = StageMaster.Instance?.stages.Count ?? 0;
            if (!setUp)
            {
                return;
            }
            PlayerDataManagerReference.GetInstance().data.currentStage = index + 1;
            try
            {
                Stage = (StageView)new StageFactory(new StageContext(index + 1)).Instantiate();
            }
            catch (Exception e)
            {
                Problem = "set-up failed: " + e.Message;
                return;
            }
            // A few steps bring out errors that appear only once the stage runs. Stage is already
            // set by then, even if Problem follows.
            Host.Step(3);
            var errors = Host.Errors().ToList();
            if (errors.Count > 0)
            {
                Problem = "errors while setting up: " + errors[0].Text;
            }
        }

        public HeadlessHost Host { get; }

        public StageView? Stage { get; }

        public string? Problem { get; }

        public int CatalogueSize { get; }

        public void Launch(Launch l)
        {
            float rad = l.Degrees * Mathf.Deg2Rad;
            // The drag pulls opposite to the flight: 0 degrees at 300 pixels gives (0, -300)
            // before the conversion to screen units.
            var drag = Project.Game.AimUnits.ToScreen(-new Vector2(MathF.Sin(rad), MathF.Cos(rad)) * l.Pixels);
            var start = new Vector2(270, 430);
            Host.Pointer.Drag(start, start + drag, 6);
        }

        /// <summary>
        /// Returns when the stage ends, the body is gone, it has rested long enough or the step
        /// limit is reached. The caller is not told which and reads the state itself.
        /// </summary>
        public void WaitForRest()
        {
            var body = Stage?.player;
            int still = 0;
            for (int i = 0; i < MaxRestFrames && body.Exists(); i++)
            {
                Host.Step();
                if (Stage!.state == StageState.End)
                {
                    Host.Step(2);
                    return;
                }
                // Any movement or lock restarts the count, so a brief pause does not pass for
                // rest; 21 still steps in a row are needed.
                still = body!.IsMoving() || body.isLocked ? 0 : still + 1;
                if (still > 20)
                {
                    return;
                }
            }
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>Formats the lines of a whole check.</summary>
    public static string Report(IEnumerable<StageVerdict> verdicts)
    {
        // Verdicts keep the order given, one line each; an empty sequence gives an empty string.
        var sb = new StringBuilder();
        foreach (var v in verdicts)
        {
            sb.AppendLine(v.ToString());
        }
        return sb.ToString();
    }
}
