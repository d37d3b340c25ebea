using System.Collections;
using Kiln;
using Quarn.Core;

namespace Quarn.Demo;

/// <summary>
/// Developer scene for the screen framework: screen A (remembered) transits to screen B (not remembered) and
/// Back() brings A back, on the shared canvas letter-boxed to 16:9 so that a wide window shows the bars.
/// </summary>
public sealed class FrameworkDemo : Behaviour
{
    public float maxAspectRatio = 16f / 9f;
    public float secondsOnEachScreen = 0.6f;

    public override void Start()
    {
        ScreenLoader.SetMaxAspectRatio(maxAspectRatio);
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        var a = new FrameworkDemoScreenFactory("Demo/FrameworkScreenA", "in the history", true);
        var b = new FrameworkDemoScreenFactory("Demo/FrameworkScreenB", "not in the history", false);
        ScreenManager.Instance.Transit(a);
        while (true)
        {
            yield return Wait.Seconds(secondsOnEachScreen);
            ScreenManager.Instance.Transit(b);
            yield return Wait.Seconds(secondsOnEachScreen);
            ScreenManager.Instance.Back();
            yield return Wait.Seconds(secondsOnEachScreen * 2);
        }
    }
}
