using Kiln.UI;
using Quarn.Core;

namespace Quarn.Demo;

/// <summary>A developer screen of the framework demo: a title and a line about how it came to be shown.</summary>
public sealed class FrameworkDemoScreenView : AbstractView
{
    public Text? title;
    public Text? info;
}
