/*
 * Ties clip, audio source, number key and pad together by one shared index. Start builds a source
 * for each clip, Update turns key presses into indices, and Play sounds the clip, shows its name
 * and makes the pad hop.
 */
using Kiln;
using Kiln.Audio;
using Kiln.Input;
using Kiln.Tweening;

namespace Quarn.Demo;

/// <summary>Plays the game's clips on the number keys 1 to 9 and gives the matching pad a hop, so you see what you hear.</summary>
public sealed class TweenDemoSoundBoard : Behaviour
{
    public string[] clips = { "Shot", "Explode", "Respawn", "Hit", "Life", "Wing", "Warp", "Win", "Fail" };
    public Transform?[] pads = new Transform?[9];
    private AudioSource[] sources = System.Array.Empty<AudioSource>();
    private Kiln.UI.Text? nowPlaying;

    public override void Start()
    {
        nowPlaying = SceneObject.Find("Canvas/Now Playing")?.GetComponent<Kiln.UI.Text>();
        sources = new AudioSource[clips.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            // One source per clip lets different clips sound over each other.
            var src = sceneObject.AddComponent<AudioSource>();
            src.playOnAwake = false;
            src.clip = Resources.Load<AudioClip>("Sounds/" + clips[i]);
            if (src.clip == null)
            {
                // A missing clip is only logged; its source still fills the slot, so later indices
                // keep matching their keys.
                Log.Warning($"Sound board: no clip \"Sounds/{clips[i]}\"");
            }
            sources[i] = src;
        }
    }

    public override void Update()
    {
        // Only nine digit keys are bound, so clips past the ninth can be reached through Play
        // alone.
        for (int i = 0; i < sources.Length && i < 9; i++)
        {
            if (Keyboard.GetKeyDown(Key.Digit1 + i))
            {
                Play(i);
            }
        }
    }

    public void Play(int i)
    {
        sources[i].Play();
        if (nowPlaying != null)
        {
            // Show the clip's name, then let it fade out on real time.
            nowPlaying.DoKill();
            nowPlaying.text = $"{i + 1}  {clips[i]}";
            nowPlaying.color = nowPlaying.color.WithAlpha(1f);
            // The name stays for 0.6 seconds and is gone at 1.8. The DoKill above stops an earlier
            // fade from dimming the new name.
            nowPlaying.DoFade(0f, 1.2f).SetDelay(0.6f).SetEase(Ease.InQuad).SetUpdate(true);
        }
        var pad = i < pads.Length ? pads[i] : null;
        if (pad != null && pad.Exists())
        {
            // Completing a running hop puts the pad back at rest before its height is read;
            // otherwise quick presses would start from mid-air and the pad would climb.
            pad.DoKill(true);
            float y = pad.position.Y;
            pad.DoMoveY(y + 0.8f, 0.15f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
        }
    }
}
