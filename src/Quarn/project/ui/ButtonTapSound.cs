using Kiln.UI;
using Quarn.Core.Sound;

namespace Project;

/// <summary>The tap every button makes. A button that does not give under the finger (a backdrop that only catches taps) stays silent.</summary>
public static class ButtonTapSound
{
    /// <summary>The tap's name in the sound catalogue.</summary>
    public const string Key = "Tap";

    public static void Play(Button button)
    {
        if (button.pressScale < 1f)
        {
            SoundManager.PlayLocalSound(Key);
        }
    }
}
