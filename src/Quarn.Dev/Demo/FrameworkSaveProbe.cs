using System;
using Kiln;
using Project;

namespace Quarn.Demo;

/// <summary>
/// Developer probe for save durability: loads the real player record, then adds a coin and saves every frame.
/// It prints the record it found ("loaded coins=N") and every record the store has put on disk
/// ("flushed coins=N") to standard output, so a watching process knows what must survive a kill.
/// </summary>
// Standard output is this probe's protocol with the process that watches it (see the summary).
#pragma warning disable RS0030
public sealed class FrameworkSaveProbe : Behaviour
{
    private int savedCoins = -1;
    private Action? onFlushed;

    public override void Start()
    {
        PlayerDataManagerReference.StartRealMode();
        var data = PlayerDataManagerReference.GetInstance().data;
        Console.Out.WriteLine("loaded coins=" + data.numberOfCoins);
        Console.Out.Flush();
        onFlushed = () =>
        {
            Console.Out.WriteLine("flushed coins=" + savedCoins);
            Console.Out.Flush();
        };
        Engine.Current.Prefs.Flushed += onFlushed;
    }

    public override void Update()
    {
        var manager = PlayerDataManagerReference.GetInstance();
        manager.data.numberOfCoins++;
        manager.Save();
        savedCoins = manager.data.numberOfCoins;
    }

    public override void OnDestroy()
    {
        if (onFlushed != null)
        {
            Engine.Current.Prefs.Flushed -= onFlushed;
        }
    }
}
