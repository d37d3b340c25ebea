namespace Quarn.Core;

/// <summary>A screen, described by whether it is remembered in the history and how it is built.</summary>
public interface IScreenFactory
{
    bool History { get; }

    IModel Instantiate();
}
