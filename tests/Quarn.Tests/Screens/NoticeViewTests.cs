using System.Linq;
using Kiln;
using Kiln.UI;
using Project;
using Xunit;

namespace Quarn.Tests.Screens;

/// <summary>
/// The notices of a failing machine in the window: nothing when nothing went wrong, one pill per notice over the
/// title and over play, a tap on it closes it (and does not launch the body under it), the same notice posted
/// again after that stays closed, and a settled matter goes by itself.
/// </summary>
public class NoticeViewTests : ScreenTest
{
    private NoticeView View => Host.FindAll<NoticeView>().Single();

    private Text[] ShownTexts => View.GetComponentsInChildren<Text>(false).Where(t => t.text != "\u00d7").ToArray();

    [Fact]
    public void NothingShowsWhileNothingWentWrong()
    {
        OpenMain();
        Step(5);
        Assert.Empty(ShownTexts);
    }

    [Fact]
    public void ANoticeShowsUntilItIsTappedAndATapDoesNotReachTheStage()
    {
        OpenMain(3, 300);
        Notices.Post(Notices.SaveKey, "Progress could not be saved: disk full (will retry)");
        Notices.Post(Notices.SoundKey, "Sound device lost: playing on without sound");
        Step();
        Assert.Equal(new[] { "Progress could not be saved: disk full (will retry)", "Sound device lost: playing on without sound" }, ShownTexts.Select(t => t.text));
        var first = ShownTexts[0].transform.parent!.GetComponent<Button>()!;
        Click(first);
        Step();
        Assert.Equal(new[] { "Sound device lost: playing on without sound" }, ShownTexts.Select(t => t.text));
        // The title is still up: the tap was the notice's, not a start of play.
        Assert.True(Title.sceneObject.activeSelf);
        Notices.Post(Notices.SaveKey, "Progress could not be saved: disk full (will retry)");
        Step();
        Assert.Single(ShownTexts);
        Notices.Clear(Notices.SoundKey);
        Step();
        Assert.Empty(ShownTexts);
    }
}
