using System.Collections.Generic;

namespace Kiln.Tweening;

/// <summary>
/// Runs every tween once a frame in the tween phase (after the timed routines, before LateUpdate).
/// Finished tweens go back to a pool only here, after the pass, so a handle killed inside a callback
/// never sees its state reused in the same pass.
/// </summary>
public sealed class TweenModule : EngineModule
{
    private readonly List<TweenCore> running = new(256);
    private readonly Stack<TweenCore> pool = new(256);

    /// <summary>Shakes draw from their own generator (seeded from the engine's seed) so they leave the game's sequence alone.</summary>
    internal readonly GameRandom random = new((Engine.CurrentOrNull?.Options.Seed ?? 12345) ^ 0x5A4B3C2D);

    /// <summary>Tweens started and not yet over.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < running.Count; i++)
            {
                if (running[i].alive)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>Tween states kept for reuse.</summary>
    public int PooledCount => pool.Count;

    internal static TweenModule Current => Engine.Current.GetModule<TweenModule>();

    internal TweenCore Rent()
    {
        var core = pool.Count > 0 ? pool.Pop() : new TweenCore();
        core.Reset();
        core.alive = true;
        core.random = random;
        running.Add(core);
        return core;
    }

    public override void OnTweens()
    {
        // Tweens started during the pass (from callbacks) begin next frame.
        int n = running.Count;
        if (n == 0)
        {
            return;
        }
        float scaled = Time.DeltaTime;
        float real = Time.UnscaledDeltaTime;
        for (int i = 0; i < n; i++)
        {
            var core = running[i];
            if (core.alive)
            {
                core.Advance(core.realTime ? real : scaled);
            }
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var core = running[r];
            if (core.alive)
            {
                running[w++] = core;
            }
            else
            {
                core.version++;
                core.Reset();
                pool.Push(core);
            }
        }
        running.RemoveRange(w, running.Count - w);
    }

    /// <summary>Kills every tween whose target or link is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int killed = 0;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var core = running[i];
            if (core.alive && (ReferenceEquals(core.target, target) || ReferenceEquals(core.tag, target) || ReferenceEquals(core.link, target)))
            {
                core.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    public void KillAll(bool complete = false)
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            running[i].Kill(complete);
        }
    }

    public override void OnShutdown()
    {
        for (int i = 0; i < running.Count; i++)
        {
            running[i].alive = false;
        }
        Compact();
    }
}
