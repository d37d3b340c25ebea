using Kiln.Input;

namespace Kiln;

public sealed partial class HeadlessHost
{
    /// <summary>Holds <paramref name="key"/> down from the next frame on, until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key) => Engine.Input.FeedKey(key, true);

    public void ReleaseKey(Key key) => Engine.Input.FeedKey(key, false);

    /// <summary>Holds <paramref name="key"/> for <paramref name="frames"/> frames, then lets go and runs one more.</summary>
    public void HoldKey(Key key, int frames)
    {
        HoldKey(key);
        Step(frames);
        ReleaseKey(key);
        Step();
    }

    /// <summary>The injected pad (plugged in by <see cref="PadInjector.Connect"/>).</summary>
    public PadInjector Pad => pad ??= new PadInjector(this);

    private PadInjector? pad;

    /// <summary>Injects one gamepad: buttons, sticks (x right, y down, as pads report) and triggers.</summary>
    public sealed class PadInjector
    {
        private readonly HeadlessHost host;

        internal PadInjector(HeadlessHost host)
        {
            this.host = host;
        }

        private InputState Input => host.Engine.Input;

        public void Connect(string name = "Test pad") => Input.FeedGamepadConnected(true, name);

        public void Disconnect() => Input.FeedGamepadConnected(false);

        public void Hold(GamepadButton button) => Input.FeedGamepadButton(button, true);

        public void Release(GamepadButton button) => Input.FeedGamepadButton(button, false);

        /// <summary>Down for one frame, up for the next.</summary>
        public void Press(GamepadButton button)
        {
            Hold(button);
            host.Step();
            Release(button);
            host.Step();
        }

        public void LeftStick(float x, float y)
        {
            Input.FeedGamepadAxis(GamepadAxis.LeftX, x);
            Input.FeedGamepadAxis(GamepadAxis.LeftY, y);
        }

        public void RightTrigger(float value) => Input.FeedGamepadAxis(GamepadAxis.RightTrigger, value);
    }
}
