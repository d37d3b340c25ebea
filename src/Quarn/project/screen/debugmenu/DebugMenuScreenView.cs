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
    public CommonContainer? stageContainer;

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
}
