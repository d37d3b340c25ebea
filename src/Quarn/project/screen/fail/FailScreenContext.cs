using System;

namespace Project.Screen.Fail;

/// <summary>The stage that was lost and what to do once the interlude is over.</summary>
public class FailScreenContext
{
    public FailScreenContext(int stage, Action callback)
    {
        this.stage = stage;
        this.callback = callback;
    }

    public int stage { get; }

    public Action callback { get; }
}
