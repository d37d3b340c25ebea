using System;
using System.Linq;
using Kiln;
using Kiln.Prefs;
using Kiln.UI;
using Project;
using Project.Game.Stage.View;
using Project.Screen;
using Project.Screen.Fail;
using Project.Screen.Navigator.View;
using Project.Screen.Popup;
using Project.Screen.Settings;
using Project.Screen.Settings.View;
using Project.Screen.Win;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Screens;

/// <summary>
/// The notices of a failing machine in the window: nothing when nothing went wrong; the oldest notice as one pill
/// on the title (in the place of its "Drag to aim" line) and in play; only its close button closes it, and the pill
/// takes no tap meant for anything else; it covers no control and no health bar at any window shape; it is away
/// while another screen is up and back after; a notice closed stays closed, and a settled matter goes by itself.
/// </summary>
public class NoticeViewTests : ScreenTest
{
    private const string DiskFull = "Progress could not be saved: disk full (will retry)";
    private const string SoundLost = "Sound device lost: playing on without sound";
    private const string NoLock = "Progress not saved: the data folder cannot be locked";

    public NoticeViewTests()
    {
        PlayerSettings.HintSeen = true;
    }

    private NoticeView View => Host.FindAll<NoticeView>().Single();

    private bool Shown => View.row!.activeInHierarchy;

    private string? ShownText => Shown ? View.text!.text : null;

    private bool TitleHintShown => Title.hint!.activeSelf;

    private StagePause Pause => StagePause.Current!;

    private void StartPlay()
    {
        Title.StartStage();
        Assert.True(Host.StepUntil(() => Pause.Bar != null && Pause.CanPause, 60));
        Step();
    }

    [Fact]
    public void NothingShowsWhileNothingWentWrong()
    {
        OpenMain();
        Step(5);
        Assert.False(Shown);
        Assert.True(TitleHintShown);
        StartPlay();
        Assert.False(Shown);
    }

    [Fact]
    public void TheOldestShowsAndOnlyItsCloseButtonClosesIt()
    {
        OpenMain(3, 300);
        Notices.Post(Notices.SaveKey, DiskFull);
        Notices.Post(Notices.SoundKey, SoundLost);
        Step();
        Assert.Equal(DiskFull, ShownText);
        // The pill takes the place of the title's "Drag to aim" line.
        Assert.False(TitleHintShown);

        Click(View.closeButton!);
        Step();
        Assert.Equal(SoundLost, ShownText);
        // The tap was the close button's, not a start of play.
        Assert.True(Title.sceneObject.activeSelf);

        // A tap on the pill itself is not the notice's: it goes through to the stage (play begins), and the
        // notice stays, now over play.
        var titleView = Title;
        UIModule.EnsureLayout();
        var onText = ((RectTransform)View.text!.transform).GetScreenRect().center;
        Assert.False(UIModule.Get().Raycast(onText) is { } hit && IsUnder(hit.transform, View.transform));
        Click(View.text!);
        Step();
        Assert.False(titleView.sceneObject.activeSelf);
        Assert.Equal(SoundLost, ShownText);

        Notices.Post(Notices.SaveKey, DiskFull);
        Step();
        Assert.Equal(SoundLost, ShownText);
        Notices.Clear(Notices.SoundKey);
        Step();
        Assert.False(Shown);

        // Back on the title with nothing to say: its line is back.
        ScreenManager.Instance.Reload();
        Step(3);
        Assert.False(Shown);
        Assert.True(TitleHintShown);
    }

    [Fact]
    public void TheMusicSwitchWorksWhileANoticeIsUp()
    {
        // A notice that lay over the settings took the tap meant for the Music switch.
        var title = OpenMain();
        Notices.Post(Notices.LockKey, NoLock);
        Step();
        Click(title.settingsButton!);
        Step();
        var music = Host.Find<SettingScreenView>()!.backgroundMusicToggle!;
        bool before = music.isOn;
        Click(music);
        Step();
        Assert.NotEqual(before, music.isOn);
        Assert.NotEqual(before, SoundSettings.backgroundMusicIsOn);
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("debug menu")]
    [InlineData("pop-up")]
    [InlineData("pause")]
    [InlineData("settings from pause")]
    [InlineData("fail")]
    [InlineData("win")]
    public void ANoticeIsAwayWhileAnotherScreenIsUpAndBackAfter(string screen)
    {
        PreferenceStore.SetString(DebugMenuUnlocker.debuggerModeKey, DebugMenuUnlocker.MarkerString);
        var title = OpenMain(2, 100);
        Notices.Post(Notices.LockKey, NoLock);
        Step();
        Assert.Equal(NoLock, ShownText);
        bool inPlay = screen is "pause" or "settings from pause" or "fail";
        if (inPlay)
        {
            StartPlay();
            Assert.Equal(NoLock, ShownText);
        }
        Action back;
        switch (screen)
        {
            case "settings":
            case "debug menu":
                Click(screen == "settings" ? title.settingsButton! : title.debugMenuButton!);
                back = () => Click(Host.Find<NavigatorView>()!.button!);
                break;
            case "pop-up":
                new PopupFactory(new PopupContext().SetTitle("RATE THIS GAME").SetText("?")
                    .SetButton(new ButtonData(null).SetTitle("LATER"))).Instantiate();
                back = () => Click(PopupButton("LATER"));
                break;
            case "pause":
                Click(Pause.Bar!.pauseButton!);
                back = () => Click(Pause.Panel!.resumeButton!);
                break;
            case "settings from pause":
                Click(Pause.Bar!.pauseButton!);
                Click(Pause.Panel!.settingsButton!);
                Step();
                Assert.True(Pause.SettingsOpen);
                back = () =>
                {
                    Click(Host.Find<NavigatorView>()!.button!);
                    Step();
                    Assert.False(Shown);
                    Click(Pause.Panel!.resumeButton!);
                };
                break;
            case "fail":
                var fail = (IDisposable)new FailScreenFactory(new FailScreenContext(2, () => { })).Instantiate();
                back = fail.Dispose;
                break;
            default:
                ScreenManager.Instance.Transit(new WinScreenFactory(new WinScreenContext(100, 2, false)), false);
                back = () => ScreenManager.Instance.Back();
                break;
        }
        Step(2);
        Assert.False(Shown);
        back();
        Step(3);
        Assert.Equal(NoLock, ShownText);
        if (!inPlay)
        {
            Assert.True(Title.sceneObject.activeSelf);
            Assert.False(TitleHintShown);
        }
        Click(View.closeButton!);
        Step();
        Assert.False(Shown);
        if (!inPlay)
        {
            Assert.True(TitleHintShown);
        }
    }

    [Theory]
    [InlineData(540, 960, 1)]
    [InlineData(540, 960, 25)]
    [InlineData(540, 960, 29)]
    [InlineData(540, 960, 30)]
    [InlineData(1280, 800, 25)]
    [InlineData(1920, 1080, 13)]
    [InlineData(1080, 2400, 29)]
    [InlineData(360, 360, 25)]
    [InlineData(400, 960, 18)]
    public void ANoticeCoversNoControlAndNoHealthBar(int width, int height, int stage)
    {
        Host.SetScreenSize(width, height);
        OpenMain(stage, 100);
        Notices.Post(Notices.LockKey, NoLock);
        Step();
        Assert.True(Shown);
        AssertCoversNothing("title");
        StartPlay();
        Assert.True(Shown);
        AssertCoversNothing("play");
        // The longest text there is wraps to two lines and still covers nothing.
        Notices.Post(Notices.LockKey, "Progress could not be saved: the data folder is read-only (will retry)");
        Step(2);
        Assert.True(Shown);
        AssertCoversNothing("play, two lines");
    }

    private void AssertCoversNothing(string where)
    {
        UIModule.EnsureLayout();
        var pill = ((RectTransform)View.row!.transform).GetScreenRect();
        Assert.True(pill.xMin >= 0 && pill.yMin >= 0 && pill.xMax <= Host.ScreenWidth && pill.yMax <= Host.ScreenHeight, $"{where}: the pill {pill} leaves the window");
        int controls = 0;
        foreach (var control in Host.FindAll<Selectable>())
        {
            if (IsUnder(control.transform, View.transform) || !control.IsInteractable() || control.transform is not RectTransform rt)
            {
                continue;
            }
            controls++;
            var r = rt.GetScreenRect();
            // A control drawn on screen is not covered; an invisible one (the title's corner trigger) may lie under
            // the pill, since the pill takes no taps.
            if (control.targetGraphic is { } g && g.color.a > 0)
            {
                Assert.False(Overlap(r, pill), $"{where}: the notice covers {control.name} ({r} against {pill})");
            }
            var hit = UIModule.Get().Raycast(r.center);
            Assert.False(hit != null && IsUnder(hit.transform, View.transform), $"{where}: a tap on {control.name} lands on the notice");
        }
        Assert.True(controls > 0, where);
        int bars = 0;
        foreach (var bar in Host.FindAll<HealthBar>())
        {
            bars++;
            var r = ((RectTransform)bar.transform).GetScreenRect();
            Assert.False(Overlap(r, pill), $"{where}: the notice covers a health bar ({r} against {pill})");
        }
        Assert.True(bars > 0, where);
    }

    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (Transform? p = t; p != null; p = p.parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }
}
