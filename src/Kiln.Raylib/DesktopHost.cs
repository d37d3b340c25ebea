using System;
using System.Numerics;
using Kiln.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// The desktop window: opens it, runs frames at the target frame rate with the real time that passed,
/// feeds the mouse (as the primary pointer, y up from the bottom-left) and keys, and draws through
/// <see cref="DesktopRenderer"/>.
/// </summary>
public sealed class DesktopHost
{
    public const string NoDisplayMessage = DisplayCheck.NoDisplayMessage;

    private static readonly (Key key, KeyboardKey rl)[] KeyMap = BuildKeyMap();
    private readonly WindowStateWatcher windowState = new();
    private readonly NativeHeap.AfterSetUps heapAfterSetUps = new();
    private DesktopRenderer? renderer;
    private bool open;
    private bool fullScreen;

    /// <summary>Whether a window can open here (see <see cref="DisplayCheck"/>).</summary>
    public static bool HasDisplay() => DisplayCheck.Problem() == null;

    public Engine? Engine { get; private set; }

    /// <summary>True from a successful <see cref="Open"/> until <see cref="Close"/>.</summary>
    public bool IsOpen => open;

    /// <summary>When set, every frame advances the game by this much instead of the real time that passed (reproducible pictures).</summary>
    public double? FixedFrameTime { get; set; }

    /// <summary>Runs before every frame, after the window's input was read (a built-in player feeds the pointer here).</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Runs after every frame.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>False while something else drives the pointer (the built-in player): the mouse is then ignored.</summary>
    public bool MouseDrivesPointer { get; set; } = true;

    /// <summary>Focus and minimised state as last reported to the engine.</summary>
    public WindowStateWatcher WindowState => windowState;

    public DesktopRenderer Renderer => renderer ?? throw new InvalidOperationException("attach an engine first");

    /// <summary>
    /// Opens the window; returns false (and prints why) when there is no display. <paramref name="alongside"/>, when
    /// given, runs on a worker thread while the window opens, and this returns once both are done (what the worker
    /// threw is thrown here). Opening the window starts the GL driver, about a tenth of a second that needs nothing
    /// from the engine, so a program boots its engine and reads its first scene meanwhile instead of after it.
    /// <paramref name="alongside"/> must not touch the window or draw: the GL context belongs to this thread. It does
    /// not run at all when there is no display.
    /// </summary>
    public bool Open(int width, int height, string title, Action? alongside = null)
    {
        // raylib ends the process inside InitWindow when the display fails: look first, and say why in one line.
        var problem = DisplayCheck.Problem();
        if (problem != null)
        {
#pragma warning disable RS0030 // Said before any engine (and so any log) exists; the program's exit code follows.
            Console.Error.WriteLine(problem);
#pragma warning restore RS0030
            return false;
        }
        NativeLogs.RouteRaylib();
        // Always run: left to itself, raylib stops the loop inside its event poll for as long as the window is
        // minimised (no frame, so nobody notices the minimising and the game never pauses); we run on at a trickle
        // instead (WindowStateWatcher.MinimisedFrameRate), which is what tells the game it went to the background.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow);
        var worker = alongside == null ? null : System.Threading.Tasks.Task.Run(alongside);
        try
        {
            RL.InitWindow(width, height, title);
        }
        finally
        {
            // Whatever the window did, the worker's work is finished (or its error thrown) before anything goes on.
            worker?.GetAwaiter().GetResult();
        }
        DisplayCheck.Release();
        if (!RL.IsWindowReady())
        {
            // The display answered but gave no window (no OpenGL 3.3 context, for one).
#pragma warning disable RS0030 // As above: no log exists yet.
            Console.Error.WriteLine($"no display: no window could be opened on \"{Environment.GetEnvironmentVariable("DISPLAY")}\"; run with --headless");
#pragma warning restore RS0030
            return false;
        }
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(Application.TargetFrameRate);
        open = true;
        return true;
    }

    /// <summary>The pixel size of the drawing surface (the window times its DPI scale).</summary>
    public static (int width, int height, float dpi) SurfaceSize()
    {
        var scale = RL.GetWindowScaleDPI();
        float dpi = scale.X > 0 ? scale.X : 1f;
        return (RL.GetRenderWidth(), RL.GetRenderHeight(), dpi);
    }

    /// <summary>Hooks the renderer into an engine created after <see cref="Open"/>.</summary>
    public void Attach(Engine engine)
    {
        Engine = engine;
        renderer = engine.GetModule<DesktopRenderer>();
        // The UI is drawn over every camera.
        renderer.OverlayPasses.Add(UI.UiRenderer.Draw);
        engine.DrawEnabled = true;
        var (w, h, dpi) = SurfaceSize();
        Screen.SetSize(w, h, dpi);
    }

    /// <summary>Runs until the window closes, the game quits or <paramref name="maxFrames"/> ran; the last frame goes to <paramref name="screenshot"/>.</summary>
    public long Run(long maxFrames, string? screenshot)
    {
        var engine = Engine ?? throw new InvalidOperationException("attach an engine first");
        long start = WallClock.Timestamp;
        double last = 0;
        long frame = 0;
        bool captured = false;
        int fps = Application.TargetFrameRate;
        while (frame < maxFrames && !Application.QuitRequested && !engine.IsShutDown)
        {
            if (RL.WindowShouldClose())
            {
                break;
            }
            windowState.Poll(engine);
            int wanted = windowState.FrameRate(Application.TargetFrameRate);
            if (fps != wanted)
            {
                fps = wanted;
                RL.SetTargetFPS(fps);
            }
            double now = WallClock.SecondsBetween(start, WallClock.Timestamp);
            double dt = FixedFrameTime ?? (frame == 0 ? 1.0 / Math.Max(1, fps) : now - last);
            last = now;
            Feed(engine);
            bool lastFrame = frame == maxFrames - 1;
            if (screenshot != null && lastFrame)
            {
                renderer!.CapturePath = screenshot;
                captured = true;
            }
            BeforeFrame?.Invoke();
            engine.Frame(dt);
            AfterFrame?.Invoke();
            if (heapAfterSetUps.After(Cloner.ObjectsMade))
            {
                NativeHeap.GiveBackFreePages();
            }
            if (!renderer!.FrameDrawn)
            {
                // Nothing drew (drawing failed): still present a frame so the window keeps answering.
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(20, 22, 30, 255));
                RL.EndDrawing();
            }
            frame++;
        }
        if (screenshot != null && !captured && !engine.IsShutDown)
        {
            // Closed early: draw once more so the picture shows where the game stopped.
            renderer!.CapturePath = screenshot;
            engine.Frame(0);
        }
        return frame;
    }

    /// <summary>
    /// Instead of the game's frames: a plain screen, drawn by this host alone, that says why the game cannot start
    /// (a heading, a first paragraph, the problem itself highlighted, more paragraphs, a hint), until the window is
    /// closed, Esc or Enter is pressed or <paramref name="maxFrames"/> ran. True when the last frame went to <paramref name="screenshot"/>.
    /// </summary>
    public bool ShowProblem(string heading, string problem, System.Collections.Generic.IReadOnlyList<string> paragraphs, string hint, long maxFrames, string? screenshot) =>
        ProblemScreen.Show(heading, problem, paragraphs, hint, maxFrames, screenshot);

    private void Feed(Engine engine)
    {
        var (w, h, dpi) = SurfaceSize();
        // A minimised window may report no surface at all: the game keeps the size it was laid out for.
        if (w > 0 && h > 0 && (w != Screen.Width || h != Screen.Height || dpi != Screen.DpiScale))
        {
            Screen.SetSize(w, h, dpi);
        }
        var input = engine.Input;
        var mouse = RL.GetMousePosition();
        float sx = RL.GetScreenWidth() > 0 ? (float)w / RL.GetScreenWidth() : 1f;
        float sy = RL.GetScreenHeight() > 0 ? (float)h / RL.GetScreenHeight() : 1f;
        var pos = new Vector2(mouse.X * sx, h - mouse.Y * sy);
        if (MouseDrivesPointer)
        {
            input.FeedPointer(RL.IsMouseButtonDown(MouseButton.Left), pos);
        }
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.FeedScroll(wheel);
        }
        for (int i = 0; i < KeyMap.Length; i++)
        {
            input.FeedKey(KeyMap[i].key, RL.IsKeyDown(KeyMap[i].rl));
        }
        FeedGamepad(input);
        if (RL.IsKeyPressed(KeyboardKey.F11))
        {
            Screen.FullScreen = !Screen.FullScreen;
        }
        if (Screen.FullScreen != fullScreen)
        {
            fullScreen = Screen.FullScreen;
            RL.ToggleBorderlessWindowed();
        }
    }

    // The pad that feeds the game: the first one found, kept while it stays plugged in.
    private int padIndex = -1;

    /// <summary>The first pad plugged in feeds the pad's buttons and axes; pads come and go while the game runs.</summary>
    private void FeedGamepad(InputState input)
    {
        if (padIndex < 0 || !RL.IsGamepadAvailable(padIndex))
        {
            int found = -1;
            for (int i = 0; i < 4; i++)
            {
                if (RL.IsGamepadAvailable(i))
                {
                    found = i;
                    break;
                }
            }
            if (found != padIndex)
            {
                padIndex = found;
                if (found >= 0)
                {
                    string name = PadName(found);
                    input.FeedGamepadConnected(true, name);
                    Log.Message("Gamepad connected: " + name);
                }
                else
                {
                    input.FeedGamepadConnected(false);
                    Log.Message("Gamepad disconnected");
                }
            }
        }
        if (padIndex < 0)
        {
            return;
        }
        for (int i = 0; i < PadMap.Length; i++)
        {
            input.FeedGamepadButton(PadMap[i].button, RL.IsGamepadButtonDown(padIndex, PadMap[i].rl));
        }
        input.FeedGamepadAxis(Input.GamepadAxis.LeftX, RL.GetGamepadAxisMovement(padIndex, Raylib_cs.GamepadAxis.LeftX));
        input.FeedGamepadAxis(Input.GamepadAxis.LeftY, RL.GetGamepadAxisMovement(padIndex, Raylib_cs.GamepadAxis.LeftY));
        input.FeedGamepadAxis(Input.GamepadAxis.RightX, RL.GetGamepadAxisMovement(padIndex, Raylib_cs.GamepadAxis.RightX));
        input.FeedGamepadAxis(Input.GamepadAxis.RightY, RL.GetGamepadAxisMovement(padIndex, Raylib_cs.GamepadAxis.RightY));
        // A trigger reads -1 let go and 1 pulled; a pad without triggers reads 0 and never holds their button.
        input.FeedGamepadAxis(Input.GamepadAxis.LeftTrigger, Trigger(Raylib_cs.GamepadAxis.LeftTrigger, Raylib_cs.GamepadButton.LeftTrigger2));
        input.FeedGamepadAxis(Input.GamepadAxis.RightTrigger, Trigger(Raylib_cs.GamepadAxis.RightTrigger, Raylib_cs.GamepadButton.RightTrigger2));
    }

    private static unsafe string PadName(int index)
    {
        sbyte* p = RL.GetGamepadName(index);
        return p == null ? "" : new string(p);
    }

    private float Trigger(Raylib_cs.GamepadAxis axis, Raylib_cs.GamepadButton button) =>
        RL.IsGamepadButtonDown(padIndex, button) ? Math.Clamp((RL.GetGamepadAxisMovement(padIndex, axis) + 1f) * 0.5f, 0f, 1f) : 0f;

    private static readonly (Input.GamepadButton button, Raylib_cs.GamepadButton rl)[] PadMap =
    {
        (Input.GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (Input.GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (Input.GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (Input.GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (Input.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (Input.GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (Input.GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (Input.GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (Input.GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (Input.GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (Input.GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (Input.GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (Input.GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (Input.GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
    };

    public void Close()
    {
        if (!open)
        {
            return;
        }
        open = false;
        GpuResources.UnloadAll();
        UI.UiFonts.Unload();
        RL.CloseWindow();
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new System.Collections.Generic.List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3),
            (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        };
        for (int i = 0; i < 26; i++)
        {
            list.Add((Key.A + i, KeyboardKey.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }
        return list.ToArray();
    }
}
