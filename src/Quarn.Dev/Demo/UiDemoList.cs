/*
 * Awake clones the template once per number from 1 to count, and each row's button later writes
 * its own number to the status text.
 */
using Kiln;
using Kiln.UI;

namespace Quarn.Demo;

/// <summary>Fills the demo's scroll list with 99 numbered rows made from an inactive row template.</summary>
public sealed class UiDemoList : Behaviour
{
    public SceneObject? rowTemplate;
    public RectTransform? content;
    public Text? status;
    public int count = 99;

    public override void Awake()
    {
        if (rowTemplate == null || content == null)
        {
            return;
        }
        // Switched off first so the template itself does not show as an extra row; each copy is
        // switched on below.
        rowTemplate.SetActive(false);
        for (int i = 1; i <= count; i++)
        {
            var row = Instantiate(rowTemplate, content);
            row.name = "Row " + i;
            row.SetActive(true);
            var label = row.GetComponentInChildren<Text>();
            if (label != null)
            {
                label.text = "Stage " + i;
            }
            var image = row.GetComponent<Image>();
            if (image != null && i % 2 == 0)
            {
                image.color = new Color(0.93f, 0.95f, 1f, 1f);
            }
            var button = row.GetComponent<Button>();
            // The handlers would all share the loop's single i, which ends at count + 1 (100 for
            // 99 rows), so each captures its own n.
            int n = i;
            button?.onClick.AddListener(() =>
            {
                if (status != null)
                {
                    status.text = "Stage " + n + " chosen";
                }
            });
        }
    }
}
