/*
 * Checks the text form of the key bindings through Format and TryParse, where an empty string
 * stands for the defaults, and the clean-up SetKeys does on the keys it is given.
 */
using Kiln.Input;
using Xunit;

namespace Kiln.Tests.Input;

/// <summary>Key bindings written to one line of text and read back, and what a damaged line does.</summary>
public class ActionBindingsTests
{
    [Fact]
    public void TheDefaultsWriteNothingAndAChangedSetReadsBackTheSame()
    {
        var b = new ActionBindings();
        Assert.Equal("", b.Format());
        b.SetKeys(InputAction.AimLeft, new[] { Key.J, Key.A });
        b.SetKeys(InputAction.Pause, new[] { Key.Q });
        string line = b.Format();
        Assert.Equal("AimLeft=J,A;Pause=Q", line);

        var c = new ActionBindings();
        Assert.True(c.TryParse(line));
        Assert.Equal(new[] { Key.J, Key.A }, c.Keys(InputAction.AimLeft));
        Assert.Equal(new[] { Key.Q }, c.Keys(InputAction.Pause));
        // Launch is not named in the line, so parsing leaves its default keys.
        Assert.Equal(ActionBindings.DefaultKeys(InputAction.Launch), c.Keys(InputAction.Launch));
    }

    [Theory]
    [InlineData("AimLeft=J;Nonsense=K")]
    [InlineData("AimLeft=NoSuchKey")]
    [InlineData("AimLeft")]
    [InlineData("AimLeft=5")]
    [InlineData("99=J")]
    public void ADamagedLineLeavesEveryDefault(string line)
    {
        var b = new ActionBindings();
        // The first line opens with a valid entry, so the empty Format below shows that a failed
        // parse keeps none of it.
        Assert.False(b.TryParse(line));
        Assert.Equal("", b.Format());
    }

    [Fact]
    public void KeysAreDedupedCappedAndNeverNone()
    {
        var b = new ActionBindings();
        // None and the second J drop out, leaving J, K, L, M; the cap of three then cuts M.
        b.SetKeys(InputAction.Launch, new[] { Key.None, Key.J, Key.J, Key.K, Key.L, Key.M });
        Assert.Equal(new[] { Key.J, Key.K, Key.L }, b.Keys(InputAction.Launch));
    }
}
