using System;

namespace Project.Screen.Pause;

/// <summary>What the pause panel shows and what each of its buttons does.</summary>
public class PauseScreenContext
{
    public readonly int stage;
    public readonly Action resume;
    public readonly Action restart;
    public readonly Action settings;
    public readonly Action home;

    public PauseScreenContext(int stage, Action resume, Action restart, Action settings, Action home)
    {
        this.stage = stage;
        this.resume = resume;
        this.restart = restart;
        this.settings = settings;
        this.home = home;
    }
}
