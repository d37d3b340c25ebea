/*
 * Chooses a slider's axis and the end its minimum sits at.
 */
namespace Kiln.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
