/*
 * Turns the command line into one benchmark run and its exit code. Main first takes `no-merge` out
 * of the arguments and records it in a static switch, then compares the first remaining argument
 * with the known modes in turn. A mode that matches with enough arguments runs and returns at
 * once, so at most one runs per process. Anything else, including a known mode given too few
 * arguments, falls through to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Quarn.Bench;

public static class Program
{
    /// <summary>Runs the suites named on the command line (BenchmarkDotNet's own switches), or asks which;
    /// `--summary` runs the quick whole-game table instead; `no-merge` turns the board merge off in the stage benches.</summary>
    public static int Main(string[] args)
    {
        // `no-merge` anywhere: the stage benches draw the board piece by piece, as before it was merged.
        if (System.Array.IndexOf(args, "no-merge") >= 0)
        {
            // Set before any mode is chosen, because the modes below return directly and would
            // otherwise start with the old value.
            Game.WindowedStage.MergeBoard = false;
            // Removing the word, however often it occurs, keeps the positions below right:
            // `no-merge --stage-draw 50` becomes `--stage-draw 50`, with the mode at index 0.
            args = System.Array.FindAll(args, a => a != "no-merge");
        }
        if (args.Length > 0 && args[0] == "--summary")
        {
            return Summary.Summary.Run(args);
        }
        if (args.Length > 0 && args[0] == "--physics-ratios")
        {
            foreach (var f in Summary.PhysicsRatios.Measure())
            {
                // The note and its leading semicolon are printed only when the note isn't empty.
                System.Console.WriteLine($"physics step, {f.What}: Kiln / raw: {f.Result.RatioText()}{(f.Note.Length > 0 ? "; " + f.Note : "")}");
            }
            return 0;
        }
        if (args.Length > 0 && args[0] == "--physics-parts")
        {
            return Physics.StageWorldParts.Run();
        }
        // Both numbers must be present. An index above 2 means a flag counts only after them, in
        // either order: in `--profile-stage-world 200 5 raw awake`, raw is at 3 and awake at 4.
        // Numbers are parsed culture-independently, and malformed ones throw.
        if (args.Length > 2 && args[0] == "--profile-stage-world")
        {
            return Physics.StageWorld.Profile(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), System.Array.IndexOf(args, "awake") > 2, System.Array.IndexOf(args, "raw") > 2);
        }
        if (args.Length > 0 && args[0] == "--enemy-cost")
        {
            return Game.EnemyCost.Run(args);
        }
        if (args.Length > 0 && args[0] == "--headless-scaling")
        {
            return Game.HeadlessScaling.Run();
        }
        if (args.Length > 2 && args[0] == "--profile-stage")
        {
            return Game.ProfileStage.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), System.Array.IndexOf(args, "awake") > 2);
        }
        if (args.Length > 2 && args[0] == "--profile-physics")
        {
            return Game.ProfileStage.Physics(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), System.Array.IndexOf(args, "raw") > 2, System.Array.IndexOf(args, "balls") > 2);
        }
        if (args.Length > 0 && args[0] == "--alloc")
        {
            return Alloc.AllocationProfile.Run(args);
        }
        // Unlike the profile modes, a count that doesn't parse throws nothing here: the condition
        // fails and the arguments go on to the switcher.
        if (args.Length > 1 && args[0] == "--windowed-stage" && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out int extra))
        {
            return Game.WindowedStage.Run(extra, args.Length > 2 && args[2] == "in-view");
        }
        if (args.Length > 0 && args[0] == "--stage-replay")
        {
            // --stage-replay [N [in-view]]: Kiln's renderer against a replay of its own calls.
            int n = args.Length > 1 && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out int m) ? m : 0;
            // Null means no window could be opened, which becomes exit code 2.
            if (Rendering.StageDraw.MeasureReplay(n, args.Length > 2 && args[2] == "in-view") is not { } f)
            {
                return 2;
            }
            // If the two captured frames can't be compared, by size, format or a failed load, the
            // pixel count printed is long.MaxValue.
            System.Console.WriteLine($"drawing stage 5 with {n} extra enemies: Kiln / replay of its own calls: {f.Result.RatioText()}; {f.MeshDraws} mesh draws, not recorded: {f.Missing ?? "nothing"}, pixels that differ: {f.DifferingPixels}");
            return 0;
        }
        if (args.Length > 0 && args[0] == "--stage-draw")
        {
            // Arguments are read by position. A count that doesn't parse becomes 0 but still fills
            // its place, so `--stage-draw in-view` draws 0 extra enemies and not in view. To give
            // a directory, the third place must be filled too, for example with `beside`.
            return Rendering.StageDraw.Run(args.Length > 1 && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out int more) ? more : 0, args.Length > 2 && args[2] == "in-view", args.Length > 3 ? args[3] : null);
        }
        if (args.Length > 0 && args[0] == "--board-merge")
        {
            return Rendering.StageDraw.RunMerge(args.Length > 1 && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out int more) ? more : 0, args.Length > 2 && args[2] == "in-view");
        }
        // A third argument that parses as an integer is taken as the frame count, anything else as
        // the picture's path.
        if (args.Length > 1 && args[0] == "--raw-window")
        {
            // --raw-window SCENE [PNG | FRAMES]
            return args.Length > 2 && int.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out int rawFrames)
                ? Game.RawWindow.Run(args[1], null, rawFrames)
                : Game.RawWindow.Run(args[1], args.Length > 2 ? args[2] : null);
        }
        if (args.Length > 1 && args[0] == "--stage-scene")
        {
            return Game.StageScene.Write(args[1]);
        }
        // `--quarn PATH` is recognised only straight after FILE; `--quick` is searched for
        // anywhere after the mode.
        if (args.Length > 1 && args[0] == "--windowed-figures")
        {
            // --windowed-figures FILE [--quarn PATH] [--quick]: the long autoplay lasts ten minutes, two with --quick.
            return Summary.WindowedFigures.Run(args[1], args.Length > 3 && args[2] == "--quarn" ? args[3] : "quarn", System.Array.IndexOf(args, "--quick") > 0 ? 120 : 600);
        }
        if (args.Length > 0 && args[0] == "--windowed-scaling")
        {
            return Game.WindowedStage.Scaling();
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
