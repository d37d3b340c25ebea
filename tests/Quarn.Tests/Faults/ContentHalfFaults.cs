using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using static Quarn.Tests.Faults.FaultDamage;

namespace Quarn.Tests.Faults;

/// <summary>
/// Every content file the program ships cut in half, a few numbers of the body written wrong, and the content folder
/// gone. What the game cannot be played without (the body, the HUD, an enemy, a screen, the canvas, the layers, the
/// stage view, the catalogue, the two scenes of a start) makes it refuse to start with one line naming the file and
/// the field; a stage template, a part of some stages, an effect, a sound or a demo is left out and play goes on
/// and wins.
/// </summary>
public static class ContentHalfFaults
{
    private const string Body = "Prefabs/Game/Stage/Player.json";

    /// <summary>The files a game cannot start without, as a player finds out: no title, no body, no enemy to hurt.</summary>
    private static readonly string[] Essential =
    {
        "Layers.json", "Scenes/Splash.json", "Scenes/Main.json", "Quarn/Canvas.json",
        "Prefabs/Game/HUD.json", "Prefabs/Game/HealthBar.json", "Prefabs/Game/Enemy/Enemy.json", "Prefabs/Game/StageMaster.json",
        "Prefabs/Game/Stage/StageView.json", "Prefabs/Game/Stage/ControllerView.json", "Prefabs/Game/Stage/CameraView.json",
        Body, "Prefabs/Game/Stage/PlayBarView.json",
        "Prefabs/Screen/Title/TitleScreenView.json", "Prefabs/Screen/Win/WinScreenView.json", "Prefabs/Screen/Fail/FailScreenView.json",
        "Prefabs/Screen/Popup/PopupView.json", "Prefabs/Screen/Settings/SettingScreenView.json",
        "Prefabs/Screen/DebugMenu/DebugMenuScreenView.json", "Prefabs/Screen/Navigator/NavigatorView.json",
        "Prefabs/Screen/Pause/PauseScreenView.json",
    };

    /// <summary>Halves played by every test run: the body, a screen, and the hit burst (only an effect).</summary>
    private static readonly string[] Quick = { Body, "Prefabs/Screen/Win/WinScreenView.json", "Prefabs/Game/HitParticle.json" };

    /// <summary>Cut in half by <see cref="ContentFaults"/> already (its "truncated to 50 %").</summary>
    private static readonly string[] Elsewhere = { "Prefabs/Game/Stages/Stage05.json", "Sounds/SoundLocalAssets.json" };

    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "Content");

    public static IEnumerable<FaultCase> Cases(bool full)
    {
        var files = System.IO.Directory.GetFiles(ShippedContent, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ShippedContent, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        foreach (var f in files)
        {
            string file = f;
            bool quick = Quick.Contains(file);
            if (Elsewhere.Contains(file) || !full && !quick)
            {
                continue;
            }
            bool essential = Essential.Contains(file);
            yield return new FaultCase($"{file} cut in half", s =>
            {
                var path = Path.Combine(s.ContentRoot, file);
                Truncate(path, Length(path) / 2);
            }, Fast: quick)
            {
                CleanRestart = false,
                Refused = essential ? new[] { "Content/" + file } : null,
                // Each template that holds a damaged part says so when it loads.
                MaxLines = essential ? 1 : 2 + Holders(files, file),
            };
        }

        // Numbers of the body written wrong: malformed, too big for any number, a fraction where a count is wanted,
        // out of the field's range. Each is refused with the file and the field.
        var numbers = new (string Name, string From, string To, string Field)[]
        {
            ("DAMAGE 2x", "\"DAMAGE\": 4", "\"DAMAGE\": 2x", "DAMAGE"),
            ("DAMAGE 0.5.5", "\"DAMAGE\": 4", "\"DAMAGE\": 0.5.5", "DAMAGE"),
            ("DAMAGE 1e400", "\"DAMAGE\": 4", "\"DAMAGE\": 1e400", "DAMAGE"),
            ("INITIAL_LIFE 5.5", "\"INITIAL_LIFE\": 5", "\"INITIAL_LIFE\": 5.5", "INITIAL_LIFE"),
            ("DAMAGE -4", "\"DAMAGE\": 4", "\"DAMAGE\": -4", "DAMAGE"),
            ("MAX_FORCE 0", "\"MAX_FORCE\": 30", "\"MAX_FORCE\": 0", "MAX_FORCE"),
            ("INITIAL_LIFE 0", "\"INITIAL_LIFE\": 5", "\"INITIAL_LIFE\": 0", "INITIAL_LIFE"),
        };
        foreach (var n in numbers)
        {
            var (name, from, to, field) = n;
            yield return new FaultCase($"Player.json with {name}", s =>
            {
                var path = Path.Combine(s.ContentRoot, Body);
                var text = File.ReadAllText(path);
                if (!text.Contains(from, StringComparison.Ordinal))
                {
                    throw new IOException($"{Body} holds no {from}");
                }
                Write(path, text.Replace(from, to, StringComparison.Ordinal));
            }, Fast: true)
            { CleanRestart = false, Refused = new[] { "Content/" + Body, field } };
        }

        // A reference a screen or the HUD cannot work without, taken out of its template by hand.
        var references = new (string File, string Remove, string Field, bool Fast)[]
        {
            ("Prefabs/Screen/Title/TitleScreenView.json", "\"startButton\": {\"$ref\": \"Bottom/StartButton\"}, ", "startButton", true),
            ("Prefabs/Screen/Win/WinScreenView.json", "\"backButton\": {\"$ref\": \"BackButton\"}, ", "backButton", false),
            ("Prefabs/Screen/Pause/PauseScreenView.json", ",\n      \"homeButton\": {\n        \"$ref\": \"Card/HomeButton\"\n      }", "homeButton", false),
        };
        foreach (var r in references)
        {
            var (file, remove, field, fast) = r;
            yield return new FaultCase($"{Path.GetFileName(file)} without its {field}", s =>
            {
                var path = Path.Combine(s.ContentRoot, file);
                var text = File.ReadAllText(path);
                if (!text.Contains(remove, StringComparison.Ordinal))
                {
                    throw new IOException($"{file} holds no {remove}");
                }
                Write(path, text.Replace(remove, "", StringComparison.Ordinal));
            }, Fast: fast)
            { CleanRestart = false, Refused = new[] { "Content/" + file, field } };
        }

        // The content folder itself: gone, or something that is not a folder in its place.
        yield return new FaultCase("Content folder missing", s => System.IO.Directory.Delete(s.ContentRoot, true), Fast: true)
        { CleanRestart = false, Refused = new[] { "$CONTENT" } };
        yield return new FaultCase("Content folder a file", s =>
        {
            System.IO.Directory.Delete(s.ContentRoot, true);
            File.WriteAllText(s.ContentRoot, "not a folder");
        })
        { CleanRestart = false, Refused = new[] { "$CONTENT" } };
    }

    /// <summary>How many other content files name <paramref name="file"/> as a template.</summary>
    private static int Holders(List<string> files, string file)
    {
        string reference = "\"" + file[..^".json".Length] + "\"";
        return files.Count(f => f != file && File.ReadAllText(Path.Combine(ShippedContent, f)).Contains(reference, StringComparison.Ordinal));
    }
}
