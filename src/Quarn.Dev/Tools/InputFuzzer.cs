using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Quarn.Dev;

/// <summary>
/// Random presses, drags and releases at random moments: anywhere on (and just off) the screen, and on every
/// button, toggle and slider that is showing (the pause button and the pause panel among them), with now and then
/// one of the keys the game answers to (Esc, P, R, Enter, Space). Stretches of fuzzing alternate with stretches of the built-in
/// player so that a long run goes through many stages and every screen. Call <see cref="BeforeFrame"/> before
/// every engine frame; it counts each press, move and release as one action.
/// </summary>
public sealed class InputFuzzer
{
    private readonly GameRandom random;
    private readonly Autoplayer player;
    private readonly List<Selectable> targets = new();
    private int framesLeftInStretch;
    private bool fuzzing = true;
    private int wait;
    private bool held;
    private Vector2 at;
    private Kiln.Input.Key keyDown = Kiln.Input.Key.None;

    private static readonly Kiln.Input.Key[] Keys =
    {
        Kiln.Input.Key.Escape, Kiln.Input.Key.P, Kiln.Input.Key.R, Kiln.Input.Key.Enter, Kiln.Input.Key.Space,
    };

    public InputFuzzer(int seed)
    {
        random = new GameRandom(seed);
        player = new Autoplayer(seed ^ 0x5bd1e995);
        framesLeftInStretch = 600;
    }

    public long Actions { get; private set; }

    public long Presses { get; private set; }

    public long KeyPresses { get; private set; }

    /// <summary>Names of the controls pressed at least once ("Screen/…/Button").</summary>
    public HashSet<string> Pressed { get; } = new();

    public Autoplayer Player => player;

    public void BeforeFrame(Engine engine)
    {
        if (keyDown != Kiln.Input.Key.None)
        {
            engine.Input.FeedKey(keyDown, false);
            keyDown = Kiln.Input.Key.None;
        }
        if (--framesLeftInStretch <= 0)
        {
            fuzzing = !fuzzing;
            framesLeftInStretch = fuzzing ? random.Range(300, 1200) : random.Range(600, 2400);
        }
        if (!fuzzing)
        {
            held = false;
            player.BeforeFrame(engine);
            return;
        }
        if (wait > 0)
        {
            wait--;
            return;
        }
        var input = engine.Input;
        if (random.NextFloat() < 0.02f)
        {
            keyDown = Keys[random.Range(0, Keys.Length)];
            input.FeedKey(keyDown, true);
            KeyPresses++;
        }
        float w = Screen.Width;
        float h = Screen.Height;
        if (held)
        {
            if (random.NextFloat() < 0.55f)
            {
                at = random.NextFloat() < 0.2f
                    ? Anywhere(w, h)
                    : at + new Vector2(random.Range(-200f, 200f), random.Range(-200f, 200f));
                input.FeedPointer(true, at);
            }
            else
            {
                held = false;
                input.FeedPointer(false, at);
            }
        }
        else
        {
            at = random.NextFloat() < 0.55f && PickTarget(out var p) ? p : Anywhere(w, h);
            held = true;
            Presses++;
            input.FeedPointer(true, at);
        }
        Actions++;
        float r = random.NextFloat();
        wait = r < 0.4f ? 0 : r < 0.9f ? random.Range(1, 5) : random.Range(5, 41);
    }

    private Vector2 Anywhere(float w, float h) =>
        new(random.Range(-20f, w + 20f), random.Range(-20f, h + 20f));

    private bool PickTarget(out Vector2 p)
    {
        p = default;
        targets.Clear();
        foreach (var s in EngineObject.FindObjectsOfType<Selectable>())
        {
            if (s.enabled && s.sceneObject.activeInHierarchy)
            {
                targets.Add(s);
            }
        }
        if (targets.Count == 0)
        {
            return false;
        }
        var t = targets[random.Range(0, targets.Count)];
        if (t.transform is not RectTransform rt)
        {
            return false;
        }
        var rect = rt.GetScreenRect();
        p = new Vector2(rect.x + rect.width * random.Range(0.1f, 0.9f), rect.y + rect.height * random.Range(0.1f, 0.9f));
        Pressed.Add(PathOf(t.sceneObject));
        return true;
    }

    private static string PathOf(SceneObject so)
    {
        var name = so.name;
        var parent = so.transform.parent;
        for (int i = 0; i < 3 && parent != null; i++)
        {
            name = parent.sceneObject.name + "/" + name;
            parent = parent.parent;
        }
        return name;
    }
}
