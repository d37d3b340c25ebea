using System.Collections.Generic;
using Kiln;

namespace Quarn.Core.Sound;

// Each frame the entries that finished go to the pool (kept within its bound); a scene load drops what does not persist.
public partial class SoundManager
{
    // ------------------------------------------------------------ per frame and scene loads

    public override void OnEnable() => Scenes.SceneLoaded += OnSceneLoaded;

    public override void OnDisable() => Scenes.SceneLoaded -= OnSceneLoaded;

    public override void Update()
    {
        UpdateKind(S.musicAudio);
        UpdateKind(S.soundsAudio);
        UpdateKind(S.UISoundsAudio);
    }

    // The maps are walked as pairs, never through their Keys or Values: a dictionary makes each of those views the
    // first time it is asked for, and the pool's first trim (its 129th finished sound) comes well into a session.
    private static void UpdateKind(Dictionary<int, Audio> map)
    {
        if (map.Count == 0)
        {
            return;
        }
        S.Snapshot.Clear();
        foreach (var kv in map)
        {
            S.Snapshot.Add(kv.Key);
        }
        foreach (var id in S.Snapshot)
        {
            var a = map[id];
            a.Update();
            if (!a.IsPlaying && !a.Paused)
            {
                if (a.AudioSource.Exists())
                {
                    Kiln.Audio.AudioSource.Recycle(a.AudioSource);
                }
                a.AudioSource = null;
                S.audioPool[id] = a;
                a.Pooled = true;
                map.Remove(id);
                TrimPool();
            }
        }
    }

    /// <summary>Finished entries kept for reuse at most; the main scene is never reloaded while a player plays, so
    /// without a bound every sound ever played would stay in the pool.</summary>
    public const int MaxPooled = 128;

    /// <summary>Sounds of one kind playing at once that the manager makes room for before play (more are made as needed).</summary>
    private const int Sounding = 32;

    /// <summary>Drops the oldest finished entries (lowest IDs) beyond <see cref="MaxPooled"/>.</summary>
    private static void TrimPool()
    {
        while (S.audioPool.Count > MaxPooled)
        {
            int oldest = int.MaxValue;
            foreach (var kv in S.audioPool)
            {
                oldest = System.Math.Min(oldest, kv.Key);
            }
            if (S.audioPool.Remove(oldest, out var gone))
            {
                S.Dropped.Push(gone);
            }
        }
    }

    private void OnSceneLoaded(string sceneName)
    {
        DropNonPersistent(S.musicAudio);
        DropNonPersistent(S.audioPool);
        DropNonPersistent(S.soundsAudio);
        DropNonPersistent(S.audioPool);
        DropNonPersistent(S.UISoundsAudio);
        DropNonPersistent(S.audioPool);
    }

    private static void DropNonPersistent(Dictionary<int, Audio> map)
    {
        foreach (var a in Snap(map))
        {
            if (!a.Persist && a.Activated)
            {
                if (a.AudioSource.Exists())
                {
                    Kiln.Audio.AudioSource.Recycle(a.AudioSource);
                }
                a.AudioSource = null;
                map.Remove(a.AudioID);
            }
        }
    }
}
