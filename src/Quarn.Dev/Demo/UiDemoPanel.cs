/*
 * Start connects each assigned widget to a handler: buttons and toggles end in Say, which writes
 * the status text, and the slider ends in ShowLives. Widgets left null are skipped. The observable
 * subscriptions gather in one set, which OnDestroy disposes.
 */
using System.Collections.Generic;
using Kiln;
using Kiln.UI;
using R3;

namespace Quarn.Demo;

/// <summary>Wires the widgets of the UI demo together: taps and switches report in the status line, the slider sets the hearts and the bar.</summary>
public sealed class UiDemoPanel : Behaviour
{
    public Button? playButton;
    public Button? settingsButton;
    public Toggle? musicToggle;
    public Toggle? soundToggle;
    public Slider? livesSlider;
    public Text? livesLabel;
    public Text? status;
    public Image? healthFill;
    public SceneObject? hearts;
    private readonly CompositeDisposable subscriptions = new();
    private readonly List<string> names = new();

    public override void Start()
    {
        playButton?.OnClickAsObservable().Subscribe(_ => Say("Play tapped")).AddTo(subscriptions);
        settingsButton?.onClick.AddListener(() => Say("Settings tapped"));
        musicToggle?.OnValueChangedAsObservable().Subscribe(on => Say(on ? "Music on" : "Music off")).AddTo(subscriptions);
        soundToggle?.OnValueChangedAsObservable().Subscribe(on => Say(on ? "Sound effects on" : "Sound effects off")).AddTo(subscriptions);
        livesSlider?.OnValueChangedAsObservable().Subscribe(ShowLives).AddTo(subscriptions);
        // Comes last so the opening hint replaces any status text written while the handlers were
        // being connected.
        Say("Tap, drag and scroll");
    }

    private void ShowLives(float value)
    {
        // The cast drops the fraction, so 2.9 counts as 2 lives, while the bar below follows the
        // slider's unrounded position.
        int n = (int)value;
        if (livesLabel != null)
        {
            livesLabel.text = "Lives: " + n;
        }
        if (healthFill != null && livesSlider != null)
        {
            healthFill.fillAmount = livesSlider.normalizedValue;
        }
        if (hearts != null)
        {
            for (int i = 0; i < hearts.transform.childCount; i++)
            {
                // With n = 3, children 0 to 2 show and the rest hide; 0 hides them all, and an n
                // above the child count shows them all.
                hearts.transform.GetChild(i).sceneObject.SetActive(i < n);
            }
        }
    }

    private void Say(string line)
    {
        if (status != null)
        {
            status.text = line;
        }
    }

    public override void OnDestroy() => subscriptions.Dispose();
}
