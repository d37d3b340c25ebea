using System.Globalization;
using System.Numerics;
using Kiln;
using Kiln.Tweening;
using Kiln.UI;
using Quarn.Core;

namespace Project.Screen.Pause.View;

/// <summary>
/// The pause panel: the stage number and Resume, Restart stage, Settings and Home over a veil. It comes in on real
/// time, since game time stands still while it is up.
/// </summary>
public class PauseScreenView : AbstractView
{
    private const float InSeconds = 0.22f;

    public Image? veil;
    public RectTransform? card;
    public Text? stageText;
    [Required] public Button? resumeButton;
    [Required] public Button? restartButton;
    [Required] public Button? settingsButton;
    [Required] public Button? homeButton;
    private PauseScreenContext? context;
    private float veilAlpha = 0.66f;

    // Up, it takes every pointer event: nothing under it may read a drag meant for it.
    public override void OnEnable() => Modal.Up(this);

    public override void OnDisable() => Modal.Down(this);

    public override void Awake()
    {
        if (veil.Exists())
        {
            veilAlpha = veil!.color.a;
        }
    }

    public void SetContext(PauseScreenContext value)
    {
        context = value;
        if (stageText.Exists())
        {
            stageText!.text = "Stage " + value.stage.ToString(CultureInfo.InvariantCulture);
        }
        Bind(resumeButton, value.resume);
        Bind(restartButton, value.restart);
        Bind(settingsButton, value.settings);
        Bind(homeButton, value.home);
        AnimateIn();
    }

    public PauseScreenContext? Context => context;

    private void Bind(Button? button, System.Action action)
    {
        if (button.Exists())
        {
            disposables.Add(button!.OnClickAsSimpleSubject().Subscribe(action));
        }
    }

    /// <summary>Shows the panel again (back from the settings) with the same entrance.</summary>
    public void Show(bool show)
    {
        sceneObject.SetActive(show);
        if (show)
        {
            AnimateIn();
        }
    }

    private void AnimateIn()
    {
        if (veil.Exists())
        {
            veil!.color = veil.color.WithAlpha(0f);
            veil.DoFade(veilAlpha, InSeconds).SetUpdate(true).SetLink(this);
        }
        if (card.Exists())
        {
            card!.localScale = new Vector3(0.86f);
            card.DoScale(Vector3.One, InSeconds).SetEase(Ease.OutBack).SetUpdate(true).SetLink(this);
        }
    }
}
