using System;
using System.Collections.Generic;
using System.Linq;
using Kiln;
using Kiln.Input;
using Kiln.UI;
using Project.Game.Stage.View;
using Project.Screen.Win.View;
using Quarn.Core;
using Xunit;
using Xunit.Abstractions;

namespace Quarn.Tests.Screens;

/// <summary>
/// Readable text on every screen: at 1280 x 800 no capital letter is drawn under 12 px high, and at 360 x 360 no
/// text is drawn outside its own box (the sizes as the renderer draws them: laid out, grown to the smallest
/// readable size and the player's text size where the box has room).
/// </summary>
public class TextSizeTests : ScreenTest
{
    private readonly ITestOutputHelper output;

    public TextSizeTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    private readonly record struct Drawn(string Where, string Text, float CapPixels, float Width, float Height, float BoxWidth, float BoxHeight);

    /// <summary>Every text drawn now, with its drawn capital height and extent against its box, in pixels.</summary>
    private List<Drawn> Texts()
    {
        UIModule.EnsureLayout();
        var list = new List<Drawn>();
        foreach (var t in Host.FindAll<Text>())
        {
            if (!t.isActiveAndEnabled || t.text.Length == 0 || t.drawColor.a <= 0.05f)
            {
                continue;
            }
            var rt = t.rectTransform;
            var screen = rt.GetScreenRect();
            if (rt.rect.width <= 0 || screen.width <= 0 || screen.xMax < 0 || screen.yMax < 0 || screen.x > Screen.Width || screen.y > Screen.Height)
            {
                continue;
            }
            if (t.TryGetClip(out var clip) && (screen.yMax < clip.y || screen.y > clip.yMax))
            {
                continue;
            }
            float scale = screen.width / rt.rect.width;
            float grow = UiText.Grow(t, scale, 1f);
            float widest = 0f;
            for (int i = 0; i < t.lineCount; i++)
            {
                widest = MathF.Max(widest, t.GetLineWidth(i));
            }
            list.Add(new Drawn(Path(t.transform), t.text, t.fontSize * scale * grow * UiText.CapHeight,
                widest * scale * grow, t.lineCount * t.lineHeight * scale * grow, screen.width, screen.height));
        }
        return list;
    }

    private static string Path(Transform t) => t.parent == null ? t.sceneObject.name : Path(t.parent) + "/" + t.sceneObject.name;

    /// <summary>The screens a player meets: title, play with the key glyphs and the hint, pause, settings, the reset question, win, debug menu.</summary>
    private IEnumerable<(string screen, List<Drawn> texts)> Screens()
    {
        DebugMenuUnlocker.IsOpen = true;
        var title = OpenMain(1);
        yield return ("title", Texts());
        title.StartStage();
        Step(2);
        Host.HoldKey(Key.D, 2);
        Step(2);
        yield return ("play", Texts());
        Host.PressKey(Key.Escape);
        yield return ("pause", Texts());
        StagePause.Current!.Home();
        Step(3);
        Title.GoToSettings();
        Step(3);
        yield return ("settings", Texts());
        Host.Find<Project.Screen.Settings.View.SettingScreenView>()!.resetButton!.Press();
        Step(3);
        yield return ("popup", Texts());
        Host.PressKey(Key.Escape);
        Host.PressKey(Key.Escape);
        Step(3);
        Title.GoToDebugMenu();
        Step(3);
        yield return ("debug", Texts());
        Host.PressKey(Key.Escape);
        Step(3);
        Title.StartStage();
        Step(60);
        Host.HoldKey(Key.W, 45);
        Host.PressKey(Key.Enter);
        Host.StepUntil(() => Host.Find<WinScreenView>() != null, 900);
        StepSeconds(4.5);
        yield return ("win", Texts());
    }

    [Fact]
    public void At1280By800NoCapitalIsUnder12Pixels()
    {
        Host.SetScreenSize(1280, 800);
        var small = new List<string>();
        foreach (var (screen, texts) in Screens())
        {
            Assert.NotEmpty(texts);
            var least = texts.MinBy(t => t.CapPixels);
            output.WriteLine($"{screen}: smallest capitals {least.CapPixels:0.0} px (\"{least.Text}\")");
            small.AddRange(texts.Where(t => t.CapPixels < 12f).Select(t => $"{screen}: \"{t.Text}\" {t.CapPixels:0.0} px at {t.Where}"));
        }
        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    [Fact]
    public void At360By360EveryTextStaysInItsBox()
    {
        Host.SetScreenSize(360, 360);
        var outside = new List<string>();
        foreach (var (screen, texts) in Screens())
        {
            outside.AddRange(texts.Where(t => t.Width > t.BoxWidth + 1f || t.Height > t.BoxHeight * 1.25f + 1f)
                .Select(t => $"{screen}: \"{t.Text}\" {t.Width:0}x{t.Height:0} in {t.BoxWidth:0}x{t.BoxHeight:0} at {t.Where}"));
        }
        Assert.True(outside.Count == 0, string.Join("\n", outside));
    }
}
