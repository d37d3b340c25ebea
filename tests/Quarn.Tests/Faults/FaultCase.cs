using System;

namespace Quarn.Tests.Faults;

/// <summary>
/// One way of damaging what the game finds at start: a name for the report, the damage done to a fresh, intact
/// setup, and whether it is in the quick table that every test run plays (the rest run in .ci/faults).
/// </summary>
public sealed record FaultCase(string Name, Action<FaultSetup> Damage, bool Fast = false)
{
    /// <summary>How many log lines (warnings and errors, to stderr) the damage may cost at most.</summary>
    public int MaxLines { get; init; } = 3;

    /// <summary>False where the damage stays in place (a log the game appends to is never moved), so the next start says so again.</summary>
    public bool CleanRestart { get; init; } = true;

    /// <summary>False where the damaged file is essential and the game is not expected to win a stage.</summary>
    public bool MustWin { get; init; } = true;

    /// <summary>
    /// Set where the game cannot be played without what was damaged: it must refuse to start (exit 2) with one line
    /// that holds each of these texts (the file, the field); "$CONTENT" stands for the copy's Content folder.
    /// </summary>
    public string[]? Refused { get; init; }

    public override string ToString() => Name;
}
