using Kiln;
using Project.Game.Stage.View;

namespace Quarn.Desktop;

/// <summary>
/// The desktop's part of a phone sending a game to the background: when the window loses focus or is minimised,
/// the stage in play pauses, and its pause panel is waiting when the player comes back. Coming back resumes
/// nothing by itself; the player does, with Resume.
/// </summary>
public sealed class FocusPause : Behaviour
{
    /// <summary>Puts one on an object that outlives scene loads.</summary>
    public static FocusPause Install()
    {
        var so = new SceneObject("FocusPause");
        DontDestroyOnLoad(so);
        return so.AddComponent<FocusPause>();
    }

    public override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            StagePause.Current?.Pause();
        }
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            StagePause.Current?.Pause();
        }
    }
}
