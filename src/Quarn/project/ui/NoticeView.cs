using Kiln;
using Kiln.UI;
using Quarn.Core;

namespace Project;

/// <summary>
/// What went wrong under the game, said in the window: a save restored from a backup, a save that failed, a data
/// folder another game took, a sound device that went away. Each notice is a small pill near the top of the screen
/// (under the title's stage and the play bar), over every screen but the pop-ups; a tap closes it. Nothing shows
/// while there is nothing to say, so a run with sound files and saves in order looks as it always did.
/// </summary>
public class NoticeView : Behaviour
{
    public const string Path = "Prefabs/Screen/Notice/NoticeView";

    /// <summary>Above the screens and the navigator bar, below the pop-ups.</summary>
    public const int Slot = 8;

    private int shown = -1;
    private Button?[] buttons = System.Array.Empty<Button?>();
    private Text?[] texts = System.Array.Empty<Text?>();
    private string?[] keys = System.Array.Empty<string?>();

    /// <summary>Puts the notices into the shared canvas; once per run, from the application entry.</summary>
    public static NoticeView? Open() => ScreenLoader.Load<NoticeView>(Path, Slot);

    public override void Awake()
    {
        int n = transform.childCount;
        buttons = new Button?[n];
        texts = new Text?[n];
        keys = new string?[n];
        for (int i = 0; i < n; i++)
        {
            var row = transform.GetChild(i);
            int index = i;
            buttons[i] = row.GetComponent<Button>();
            texts[i] = row.GetComponentInChildren<Text>(true);
            buttons[i]?.onClick.AddListener(() => Close(index));
        }
    }

    public override void Update()
    {
        if (Notices.Version != shown)
        {
            Refresh();
        }
    }

    /// <summary>The notices as they are now, the oldest first, as many as there are rows.</summary>
    private void Refresh()
    {
        shown = Notices.Version;
        var current = Notices.Current;
        for (int i = 0; i < keys.Length; i++)
        {
            var row = transform.GetChild(i).sceneObject;
            bool on = i < current.Count;
            keys[i] = on ? current[i].Key : null;
            if (on && texts[i].Exists())
            {
                texts[i]!.text = current[i].Text;
            }
            row.SetActive(on);
        }
    }

    private void Close(int index)
    {
        if (index < keys.Length && keys[index] is { } key)
        {
            Notices.Dismiss(key);
        }
    }
}
