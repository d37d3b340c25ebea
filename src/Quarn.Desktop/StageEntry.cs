using System.Globalization;
using System.IO;
using Kiln;
using Kiln.Prefs;
using Project;
using Project.Screen.Title.View;

namespace Quarn.Desktop;

/// <summary>
/// The development entry <c>--stage N</c>: the main scene with the record at stage N, the title taken away as
/// soon as it has built the stage. Without <c>--data-dir</c> it keeps its record in a throw-away folder, so a
/// player's own progress is never touched.
/// </summary>
internal static class StageEntry
{
    public const string Scene = "Main";

    public static string DataDir(Options options) =>
        options.DataDir ?? Path.Combine(Path.GetTempPath(), "quarn-stage");

    /// <summary>Stores the record at <paramref name="stage"/> (coins kept) before the main scene reads it.</summary>
    public static void Prepare(int stage)
    {
        int coins = 0;
        var text = PreferenceStore.GetString("PlayerData", "");
        if (text.Length > 0)
        {
            try
            {
                coins = JsonRecord.FromJson<PlayerTransaction>(text)?.numberOfCoins ?? 0;
            }
            catch (System.FormatException)
            {
            }
        }
        PreferenceStore.SetString("PlayerData", string.Create(CultureInfo.InvariantCulture,
            $"{{\"currentStage\":{stage},\"numberOfCoins\":{coins},\"noAds\":false,\"noGuardMode\":false}}"));
        var skipper = new SceneObject("Stage Entry");
        EngineObject.DontDestroyOnLoad(skipper);
        skipper.AddComponent<TitleSkipper>();
    }

    /// <summary>Hides the first title screen as the start button would, then goes.</summary>
    private sealed class TitleSkipper : Behaviour
    {
        public override void Update()
        {
            var title = FindObjectOfType<TitleScreenView>();
            if (title.Exists())
            {
                title!.StartStage();
                Destroy(sceneObject);
            }
        }
    }
}
