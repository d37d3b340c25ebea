using Kiln;
using Kiln.UI;
using Project.Game.Stage.View;
using Project.Screen.Title.View;
using Project.UI;
using Quarn.Core;

namespace Project;

/// <summary>
/// What went wrong under the game, said in the window: a save restored from a backup, a save that failed, a data
/// folder another game took, a sound device that went away. The oldest notice shows as a small pill at the foot of
/// the screen, on the title (in the place of its "Drag to aim" line, which comes back when the pill goes) and in
/// play, where nothing lies under it but the edge of the board; the next one shows when it is closed. The pill takes
/// no taps (a drag that starts on it aims as anywhere else): only its close button does. It is away while anything
/// else is up (the settings, the debug menu, the win screen, the pause panel, a pop-up, the fail screen, the
/// first-play hint) and back after. Nothing shows while there is nothing to say, so a run with sound files and saves
/// in order looks as it always did.
/// </summary>
public class NoticeView : Behaviour
{
    public const string Path = "Prefabs/Screen/Notice/NoticeView";

    /// <summary>Above the screens and the navigator bar, below the pop-ups.</summary>
    public const int Slot = 8;

    /// <summary>Where a notice may show now.</summary>
    public enum Place
    {
        /// <summary>Something else is up: no notice.</summary>
        None,
        Title,
        Play,
    }

    [Required] public SceneObject? row;
    [Required] public Text? text;
    [Required] public Button? closeButton;

    /// <summary>The pill's width where the window is narrow (the 9:16 screen); wider windows give it up to <see cref="WidestPill"/>.</summary>
    public const float NarrowestPill = 1000f;

    public const float WidestPill = 1400f;

    /// <summary>The pill's height for one line of text, and for a text that needs two.</summary>
    public const float OneLine = 84f;

    public const float TwoLines = 124f;

    // The pill's margin to the window's sides, and the room its text leaves for the close button.
    private const float SideMargin = 40f;
    private const float TextInset = 140f;

    private int shownVersion = -1;
    private float shownWidth = -1;
    private Place shownPlace = (Place)(-1);
    private TitleScreenView? shownTitle;
    private string? key;

    /// <summary>The key of the notice on screen, null while none shows.</summary>
    public string? ShownKey => key;

    /// <summary>Puts the notices into the shared canvas; once per run, from the application entry.</summary>
    public static NoticeView? Open() => ScreenLoader.Load<NoticeView>(Path, Slot);

    public override void Awake()
    {
        closeButton?.onClick.AddListener(Close);
        row?.SetActive(false);
    }

    public override void Update()
    {
        var place = PlaceNow(out var title);
        float width = ((RectTransform)transform).rect.width;
        if (Notices.Version != shownVersion || place != shownPlace || !ReferenceEquals(title, shownTitle) || width != shownWidth)
        {
            Refresh(place, title);
            Fit(width);
        }
    }

    /// <summary>
    /// As wide as the window allows within its bounds (a wider box lets the text be drawn larger in small windows),
    /// and two lines high for a text one line cannot hold.
    /// </summary>
    private void Fit(float canvasWidth)
    {
        shownWidth = canvasWidth;
        if (!row.Exists() || row!.transform is not RectTransform rt || !text.Exists())
        {
            return;
        }
        float w = System.Math.Clamp(canvasWidth - 2 * SideMargin, NarrowestPill, WidestPill);
        float h = text!.preferredWidth > w - TextInset ? TwoLines : OneLine;
        rt.sizeDelta = new System.Numerics.Vector2(w, h);
    }

    /// <summary>
    /// The title while it is the screen and shown; play while its bar is shown with nothing over it; else nowhere.
    /// </summary>
    public static Place PlaceNow(out TitleScreenView? title)
    {
        title = null;
        if (Modal.IsUp || ScreenManager.Instance.CurrentModel is not TitleScreenView view || !view.Exists())
        {
            // A pop-up, the pause panel or the fail screen; or another screen in the title's place.
            return Place.None;
        }
        if (view.sceneObject.activeInHierarchy)
        {
            title = view;
            return Place.Title;
        }
        var pause = StagePause.Current;
        if (pause == null || pause.IsPaused || pause.SettingsOpen || FirstRunHint.Current != null)
        {
            return Place.None;
        }
        return pause.Bar is { } bar && bar.sceneObject.activeInHierarchy ? Place.Play : Place.None;
    }

    /// <summary>The oldest notice, where it may show now; the title's line back whenever the pill leaves it.</summary>
    private void Refresh(Place place, TitleScreenView? title)
    {
        shownVersion = Notices.Version;
        shownPlace = place;
        var current = Notices.Current;
        bool on = place != Place.None && current.Count > 0;
        key = on ? current[0].Key : null;
        if (on && text.Exists())
        {
            text!.text = current[0].Text;
        }
        row?.SetActive(on);
        if (shownTitle != null && !ReferenceEquals(shownTitle, title) && shownTitle.Exists())
        {
            shownTitle.ShowHint(true);
        }
        shownTitle = title;
        title?.ShowHint(!on);
    }

    private void Close()
    {
        if (key != null)
        {
            Notices.Dismiss(key);
        }
        // The button is not left holding the selection (keys and the aim ask for it) when the next notice keeps it up.
        var events = EventSystem.current;
        if (events != null && closeButton.Exists() && events.currentSelectedGameObject == closeButton!.sceneObject)
        {
            events.SetSelectedGameObject(null);
        }
    }
}
