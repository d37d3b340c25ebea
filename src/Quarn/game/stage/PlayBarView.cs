using System.Collections.Generic;
using System.Globalization;
using Kiln;
using Kiln.UI;
using Quarn.Core;

/// <summary>The controls shown during play, top right: the stage number and the pause button.</summary>
public class PlayBarView : AbstractView
{
    [Required] public Button? pauseButton;
    public Text? stageText;

    public void SetStage(int stage)
    {
        if (stageText.Exists())
        {
            stageText!.text = "Stage " + stage.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Show(bool show) => sceneObject.SetActive(show);

    // Bars of stages that have gone, parked hidden in their slot for a later stage: every stage set-up would
    // otherwise copy a new one. The current engine's.
    private static readonly EngineLocal<Stack<PlayBarView>> Spares = new(static () => new Stack<PlayBarView>());

    /// <summary>Bars waiting for a later stage (tests).</summary>
    internal static int SpareCount => Spares.Value.Count;

    /// <summary>
    /// A parked bar, in its slot again as a newly loaded one is put there (on top of what the slot holds), hidden,
    /// showing the template's text; null when there is none (or it went with its canvas).
    /// </summary>
    internal static PlayBarView? TakeSpare(string path, int slot)
    {
        var spares = Spares.Value;
        var canvas = ScreenLoader.Limited;
        while (spares.Count > 0)
        {
            var bar = spares.Pop();
            if (!bar.Exists() || canvas == null || !IsUnder(bar.transform, canvas.transform))
            {
                continue;
            }
            canvas.Insert(bar.sceneObject, slot);
            var template = Resources.Load<SceneObject>(path)?.GetComponent<PlayBarView>();
            if (bar.stageText.Exists() && template != null && template.stageText != null)
            {
                bar.stageText!.text = template.stageText.text;
            }
            return bar;
        }
        return null;
    }

    /// <summary>
    /// Its stage has gone: the bar is hidden and kept for a later stage, unless its canvas is going too (a scene
    /// change), when it goes as it always did.
    /// </summary>
    internal void Park()
    {
        for (var p = transform.parent; p != null; p = p.parent)
        {
            if (!p.Exists())
            {
                Dispose();
                return;
            }
        }
        // A selected pause button would be selected again when the bar comes back: a new bar starts unselected.
        var events = EventSystem.current;
        if (events != null && events.currentSelectedGameObject is { } selected && IsUnder(selected.transform, transform))
        {
            events.SetSelectedGameObject(null);
        }
        Show(false);
        Spares.Value.Push(this);
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }
}
