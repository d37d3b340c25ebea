/*
 * Tests the settings screen, reached from the title: two sound switches, the data reset and the
 * ways back. The switches are checked in three places, the toggle itself, the stored integer and
 * the global volume in SoundManager, which must change together. Reset goes through a pop-up
 * question and touches the player record but not the switches. Stored switch values have to be in
 * the preferences before the scene loads, since one test expects them to apply without opening the
 * screen.
 */
using Kiln;
using Kiln.Input;
using Kiln.Prefs;
using Project;
using Project.Screen.Navigator.View;
using Project.Screen.Popup.View;
using Project.Screen.Settings.View;
using Quarn.Core.Sound;
using Xunit;

namespace Quarn.Tests.Screens;

public class SettingsScreenTests : ScreenTest
{
    /// <summary>
    /// Stage 6 and 120 coins differ from the values after a reset, 1 and 0, so a test can tell a
    /// kept record from a cleared one.
    /// </summary>
    private SettingScreenView OpenSettings()
    {
        var title = OpenMain(6, 120);
        Click(title.settingsButton!);
        return Host.Find<SettingScreenView>()!;
    }

    [Fact]
    public void WithNothingStoredBothSwitchesAreOnAndTheBarSaysSettings()
    {
        var view = OpenSettings();
        Assert.True(view.backgroundMusicToggle!.isOn);
        Assert.True(view.soundEffectToggle!.isOn);
        var bar = Host.Find<NavigatorView>()!;
        Assert.Equal("Settings", bar.titleText!.text);
        Assert.True(bar.button!.sceneObject.activeSelf);
    }

    /// <summary>
    /// The value 2 shows that on means exactly 1, not just any number other than zero.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void AStoredValueOtherThanOneIsOffAndAppliedAtOnce(int stored)
    {
        PreferenceStore.SetInt("setting-bgm", stored);
        var view = OpenSettings();
        Assert.False(view.backgroundMusicToggle!.isOn);
        // Nothing is stored for the sound effects, so they stay on at full volume beside the
        // silenced music.
        Assert.True(view.soundEffectToggle!.isOn);
        Assert.Equal(0f, SoundManager.GlobalMusicVolume);
        Assert.Equal(1f, SoundManager.GlobalSoundsVolume);
    }

    [Fact]
    public void FlippingSwitchesStoresAndAppliesThem()
    {
        var view = OpenSettings();
        Click(view.backgroundMusicToggle!);
        // The fallback of -1 tells a stored 0 apart from a key that was not written.
        Assert.Equal(0, PreferenceStore.GetInt("setting-bgm", -1));
        Assert.Equal(0f, SoundManager.GlobalMusicVolume);
        Assert.Equal(1f, SoundManager.GlobalSoundsVolume);
        Click(view.soundEffectToggle!);
        Assert.Equal(0, PreferenceStore.GetInt("setting-sound-effect", -1));
        Assert.Equal(0f, SoundManager.GlobalSoundsVolume);
        Click(view.backgroundMusicToggle!);
        Assert.Equal(1, PreferenceStore.GetInt("setting-bgm", -1));
        Assert.Equal(1f, SoundManager.GlobalMusicVolume);
    }

    [Fact]
    public void StoredSwitchesApplyAtStartUp()
    {
        PreferenceStore.SetInt("setting-bgm", 0);
        PreferenceStore.SetInt("setting-sound-effect", 0);
        // The settings screen stays closed here, so the volumes can only come from the start-up
        // path.
        OpenMain();
        Assert.Equal(0f, SoundManager.GlobalMusicVolume);
        Assert.Equal(0f, SoundManager.GlobalSoundsVolume);
    }

    /// <summary>
    /// YES clears the record to stage 1 and 0 coins; NO leaves the 6 and 120 from OpenSettings.
    /// </summary>
    [Theory]
    [InlineData("YES", 1, 0)]
    [InlineData("NO", 6, 120)]
    public void ResetAsksFirstAndKeepsTheSwitches(string answer, int stage, int coins)
    {
        var view = OpenSettings();
        // One switch is moved off its default first; otherwise a reset that also wiped the
        // switches would go unnoticed.
        Click(view.soundEffectToggle!);
        Click(view.resetButton!);
        var popup = Host.Find<PopupView>()!;
        Assert.False(popup.titleText!.sceneObject.activeSelf);
        Assert.Equal("Do you reset data?", popup.textContainer!.GetComponentInChildren<Kiln.UI.Text>()!.text);
        Assert.Equal(new[] { "YES", "NO" }, PopupButtons(popup));
        Click(PopupButton(answer));
        Assert.Null(Host.Find<PopupView>());
        // Either answer closes the question alone and leaves the settings screen open.
        Assert.True(view.Exists());
        var data = PlayerDataManagerReference.GetInstance().data;
        Assert.Equal(stage, data.currentStage);
        Assert.Equal(coins, data.numberOfCoins);
        Assert.False(view.soundEffectToggle!.isOn);
        Assert.Equal(0, PreferenceStore.GetInt("setting-sound-effect", -1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BackOrEscapeReturnsToTheTitleAndTakesTheBarAlong(bool escape)
    {
        var view = OpenSettings();
        var bar = Host.Find<NavigatorView>()!;
        if (escape)
        {
            Host.PressKey(Key.Escape);
        }
        else
        {
            Click(bar.button!);
        }
        Assert.False(view.Exists());
        Assert.False(bar.Exists());
        Assert.Equal("Stage 6", Title.stageText!.text);
        // Exactly one stage: the title comes back with one and no older stage remains beside it.
        Assert.Single(Stages);
    }

    [Fact]
    public void EscapeClosesTheResetQuestionBeforeLeavingTheScreen()
    {
        var view = OpenSettings();
        Click(view.resetButton!);
        // The open question takes this key press, so the screen beneath must not react to it as
        // well.
        Host.PressKey(Key.Escape);
        Assert.Null(Host.Find<PopupView>());
        Assert.True(view.Exists());
        // Escape presses the last button of a pop-up without a close button, which is NO here, so
        // the record survives.
        Assert.Equal(6, PlayerDataManagerReference.GetInstance().data.currentStage);
    }
}
