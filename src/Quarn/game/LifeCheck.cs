using System;
using System.Collections;
using System.Collections.Generic;
using Kiln;

/// <summary>
/// One pending life check of the body: waits a tenth of a second, then a frame at a time while the body moves,
/// then lets the body act on the value it was started with. Every change of the lives starts one, so finished
/// checks go back to the body's own stack and are started again, instead of making a new routine each time.
/// </summary>
internal sealed class LifeCheck : IEnumerator, IDisposable
{
    private readonly PlayerView body;
    private readonly Stack<LifeCheck> spare;
    private int value;
    private int step;
    private bool rented;

    private LifeCheck(PlayerView body, Stack<LifeCheck> spare)
    {
        this.body = body;
        this.spare = spare;
    }

    public object? Current { get; private set; }

    /// <summary>A check of <paramref name="value"/>, reused from <paramref name="spare"/> when one is free.</summary>
    public static LifeCheck Rent(PlayerView body, Stack<LifeCheck> spare, int value)
    {
        var c = spare.Count > 0 ? spare.Pop() : new LifeCheck(body, spare);
        c.value = value;
        c.step = 0;
        c.Current = null;
        c.rented = true;
        return c;
    }

    public bool MoveNext()
    {
        switch (step)
        {
            case 0:
                step = 1;
                Current = Wait.Seconds(0.1f);
                return true;
            case 1:
                if (body.IsMoving())
                {
                    Current = null;
                    return true;
                }
                step = 2;
                Current = null;
                body.FinishLifeCheck(value);
                return false;
            default:
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException();

    /// <summary>The scheduler calls this when the check ends, finished or stopped with the body.</summary>
    public void Dispose()
    {
        if (!rented)
        {
            return;
        }
        rented = false;
        step = 2;
        spare.Push(this);
    }
}
