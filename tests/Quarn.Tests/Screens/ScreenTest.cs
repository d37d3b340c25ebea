using System;
using System.Linq;
using Kiln;
using Kiln.Audio;
using Kiln.Prefs;
using Kiln.UI;
using Project.Game.Stage.View;
using Project.Screen.Popup.View;
using Project.Screen.Title.View;

namespace Quarn.Tests.Screens;

/// <summary>
/// The screens over the real content: <see cref="OpenMain"/> starts the game in the main scene with a stored
/// record, the way a player who left at that point would come back to it.
/// </summary>
public class ScreenTest : GameTest
{
    public ScreenTest()
    {
        Application.UrlOpener = url =>
        {
            OpenedUrl = url;
            return true;
        };
    }

    public string? OpenedUrl { get; private set; }

    public TitleScreenView Title => Host.Find<TitleScreenView>() ?? throw new InvalidOperationException("no visible title");

    public StageView[] Stages => Host.FindAll<StageView>();

    /// <summary>Stores the record (unless null), loads "Main" and lets the title and its stage settle in.</summary>
    public TitleScreenView OpenMain(int? stage = null, int coins = 0)
    {
        if (stage.HasValue)
        {
            PreferenceStore.SetString("PlayerData", $"{{\"currentStage\":{stage.Value},\"numberOfCoins\":{coins}}}");
        }
        Host.LoadScene("Main");
        Step(3);
        return Title;
    }

    public void Click(Component c) => Host.Click(c);

    /// <summary>The live pop-up's button captions, left to right.</summary>
    public string[] PopupButtons(PopupView popup) =>
        popup.buttonContainer!.transform.Children()
            .Where(t => t.sceneObject.activeSelf)
            .Select(t => t.sceneObject.GetComponentInChildren<Text>()!.text)
            .ToArray();

    /// <summary>The live pop-up button with this caption.</summary>
    public Button PopupButton(string caption)
    {
        var popup = Host.Find<PopupView>() ?? throw new InvalidOperationException("no pop-up");
        foreach (var t in popup.buttonContainer!.transform.Children())
        {
            if (t.sceneObject.activeSelf && t.sceneObject.GetComponentInChildren<Text>()!.text == caption)
            {
                return t.sceneObject.GetComponent<Button>()!;
            }
        }
        throw new InvalidOperationException($"no pop-up button \"{caption}\"");
    }

    /// <summary>Whether a clip whose name contains <paramref name="clip"/> is sounding now.</summary>
    public bool Sounding(string clip) =>
        Host.FindAll<AudioSource>().Any(s => s.isPlaying && s.clip != null && s.clip.name.Contains(clip, StringComparison.Ordinal));

    public override void Dispose()
    {
        Application.UrlOpener = null;
        base.Dispose();
    }
}

internal static class TransformChildren
{
    public static System.Collections.Generic.IEnumerable<Transform> Children(this Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            yield return t.GetChild(i);
        }
    }
}
