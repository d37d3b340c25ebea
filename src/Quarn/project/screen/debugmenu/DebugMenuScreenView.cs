using System.Globalization;
using Kiln;
using Kiln.UI;
using Quarn.Core;
using Quarn.Core.UI;

namespace Project.Screen.DebugMenu.View;

/// <summary>A scrolling list of stages 1 to 99 and two coin buttons.</summary>
public class DebugMenuScreenView : AbstractView
{
    public const int StageCount = 99;

    [RuntimeOnly] public EventStream<int> EarnCoinButtonClicked = new();
    [RuntimeOnly] public EventStream<int> StageSelected = new();
    public Button? unlockAllButton;
    public Button? earn1000CoinsButton;
    public Button? earn10000CoinsButton;
    [Required] public CommonContainer? stageContainer;
    /// <summary>Shows the coins now stored, so a tap on a coin button shows at once (optional).</summary>
    public Text? coinText;
    /// <summary>Colours of a stage cell, and of the cell of the stage that will be played next.</summary>
    public Color stageColor = new(0.30f, 0.48f, 0.94f, 1f);
    public Color selectedStageColor = new(0.21f, 0.72f, 0.41f, 1f);

    public SimpleSubject UnlockAllButtonClicked => unlockAllButton!.OnClickAsSimpleSubject();

    public override void Awake()
    {
        earn1000CoinsButton?.onClick.AddListener(() => EarnCoinButtonClicked.OnNext(1000));
        earn10000CoinsButton?.onClick.AddListener(() => EarnCoinButtonClicked.OnNext(10000));
        if (!stageContainer.Exists())
        {
            return;
        }
        for (int i = 1; i <= StageCount; i++)
        {
            int stage = i;
            var element = stageContainer!.InstantiateElement(0).GetComponent<CommonListElement>();
            if (element == null)
            {
                continue;
            }
            element.text.text = stage.ToString(CultureInfo.InvariantCulture);
            element.button.onClick.AddListener(() => StageSelected.OnNext(stage));
        }
    }

    /// <summary>Marks the cell of the stage that will be played next.</summary>
    public void ShowSelectedStage(int stage)
    {
        if (!stageContainer.Exists())
        {
            return;
        }
        var elements = stageContainer!.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i].GetComponent<CommonListElement>();
            if (e != null && e.images.Length > 0)
            {
                e.image.color = i + 1 == stage ? selectedStageColor : stageColor;
            }
        }
    }

    public void ShowCoins(int coins)
    {
        if (coinText.Exists())
        {
            coinText!.text = coins.ToString("N0", CultureInfo.InvariantCulture);
        }
    }
}
