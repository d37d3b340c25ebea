using System.Collections;
using Kiln;
using Kiln.UI;
using Quarn.Core;
using Quarn.Core.Sound;

namespace Project.Screen.Fail.View;

/// <summary>The short interlude over a lost stage: waits, plays "Fail", waits, then hands back and removes itself.</summary>
public class FailScreenView : AbstractView
{
    public Image? veil;
    public Text? title;
    private FailScreenContext? context;

    public FailScreenContext? Context => context;

    // Up, it takes every pointer event: nothing under it may read a drag meant for it.
    public override void OnEnable() => Modal.Up(this);

    public override void OnDisable() => Modal.Down(this);

    public override void Awake()
    {
        Log.Message("Load Fail Scene");
        StartRoutine(WaitToEndScene());
    }

    public void SetContext(FailScreenContext value) => context = value;

    private IEnumerator WaitToEndScene()
    {
        yield return Wait.Seconds(2f);
        SoundManager.PlayLocalSound("Fail");
        yield return Wait.Seconds(2.5f);
        yield return Wait.Seconds(0.1f);
        ExecuteCallback();
    }

    private void ExecuteCallback()
    {
        // Without a context no callback runs, but the view still removes itself.
        context?.callback();
        Dispose();
    }
}
