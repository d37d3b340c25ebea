namespace Kiln.Input;

/// <summary>
/// What the player asks for, whatever the device: the game and the UI read actions, and each device feeds them
/// (the keys and pad buttons bound in <see cref="ActionBindings"/>; the pointer stays the pointer).
/// </summary>
public enum InputAction
{
    /// <summary>Turns the aim anticlockwise (to the left on the screen).</summary>
    AimLeft,
    /// <summary>Turns the aim clockwise.</summary>
    AimRight,
    /// <summary>Pulls further back: a stronger launch.</summary>
    PullMore,
    /// <summary>Eases the pull: a weaker launch.</summary>
    PullLess,
    /// <summary>Held, the pull grows; let go, the body launches.</summary>
    PullHold,
    Launch,
    Pause,
    Restart,
    /// <summary>Presses the focused control.</summary>
    Confirm,
    /// <summary>Goes back: the back button of the screen on top, or closes a pop-up.</summary>
    Back,
    FocusNext,
    FocusPrevious,
    FocusUp,
    FocusDown,
    FocusLeft,
    FocusRight,
}
