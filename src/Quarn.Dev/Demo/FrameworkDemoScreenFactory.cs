using Quarn.Core;

namespace Quarn.Demo;

/// <summary>Builds one of the demo screens into the screens' slot; the view stands as its own model.</summary>
public sealed class FrameworkDemoScreenFactory : IScreenFactory
{
    private readonly string path;
    private readonly string caption;
    private int builds;

    public FrameworkDemoScreenFactory(string path, string caption, bool history)
    {
        this.path = path;
        this.caption = caption;
        History = history;
    }

    public bool History { get; }

    public int Builds => builds;

    public IModel Instantiate()
    {
        builds++;
        var view = ScreenLoader.Load<FrameworkDemoScreenView>(path, 3)!;
        ComponentExtensions.SetText(view.info, "{0} · built {1}×", caption, builds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return view;
    }
}
