/*
 * Turns the command line into one action and its exit code. Help, version and icon export return
 * before the content and scene checks, so a failed check cannot block them. A game run must pass
 * both, and Runner.Run then supplies the exit code.
 */
using System;
using Kiln;

namespace Quarn.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        var options = Options.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"quarn: {error}");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine("quarn " + BuildInfo.Version);
            return 0;
        }
        if (options.ExportIcons != null)
        {
            var problem = IconFiles.Export(options.ExportIcons);
            if (problem != null)
            {
                Console.Error.WriteLine($"quarn: {problem}");
                return 1;
            }
            return 0;
        }
        var contentProblem = ContentFolder.Problem(DataDirectory.DefaultContentRoot());
        if (contentProblem != null)
        {
            Console.Error.WriteLine(contentProblem);
            return 2;
        }
        // An option left out is null and passes; if both names are wrong, only the --scene one is
        // reported.
        var sceneProblem = SceneNames.Problem("--scene", options.Scene, DataDirectory.DefaultContentRoot())
            ?? SceneNames.Problem("--demo", options.Demo, DataDirectory.DefaultContentRoot());
        if (sceneProblem != null)
        {
            Console.Error.WriteLine(sceneProblem);
            return 2;
        }
        CrashLog.Install();
        // Stays registered until Runner.Run returns, so a first SIGTERM or SIGINT during play asks
        // for a quit instead of killing the process.
        using var signals = ShutdownSignals.Install();
        return Runner.Run(options);
    }
}
