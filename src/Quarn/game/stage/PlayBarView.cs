using System.Globalization;
using Kiln;
using Kiln.UI;
using Quarn.Core;

/// <summary>The controls shown during play, top right: the stage number and the pause button.</summary>
public class PlayBarView : AbstractView
{
    public Button? pauseButton;
    public Text? stageText;

    public void SetStage(int stage)
    {
        if (stageText.Exists())
        {
            stageText!.text = "Stage " + stage.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Show(bool show) => sceneObject.SetActive(show);
}
