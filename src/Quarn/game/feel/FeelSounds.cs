using System.Numerics;
using Quarn.Core.Sound;

/// <summary>Plays a catalogue sound softer or louder than its catalogue level and at another pitch (a bounce scaled by speed, a rising tick).</summary>
public static class FeelSounds
{
    /// <summary>Plays <paramref name="name"/> at <paramref name="volumeScale"/> of its catalogue volume and at <paramref name="pitch"/>, leaning to the side of the screen <paramref name="at"/> is on, all from its first sample.</summary>
    public static int Play(string name, float volumeScale, float pitch, Vector3 at) => SoundManager.PlayLocalSound(name, at, volumeScale, pitch);
}
