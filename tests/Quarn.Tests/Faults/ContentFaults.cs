using System.Collections.Generic;
using System.IO;
using static Quarn.Tests.Faults.FaultDamage;

namespace Quarn.Tests.Faults;

/// <summary>
/// A sample of the shipped content damaged every way a file can be: a stage template not played first (stage 5; the record is at stage 3), the
/// aim chevron image, a sound clip, the sound catalogue and a shader; each truncated at many lengths, with bytes
/// flipped, holding another kind of file, empty, missing, or a directory. None of them is essential: the game says
/// so in a line or two and plays on (another template, a blank image, one silent sound). The damage stays in the
/// copy of the program, so the next start says the same again: no clean restart is asked for.
/// </summary>
public static class ContentFaults
{
    private const string Stage = "Prefabs/Game/Stages/Stage05.json";
    private const string Image = "Images/Game/Chevron.png";
    private const string Clip = "Sounds/Shot.wav";
    private const string Catalogue = "Sounds/SoundLocalAssets.json";
    private const string Shader = "Shaders/Liquid.fs";

    private static readonly string[] Files = { Stage, Image, Clip, Catalogue, Shader };

    /// <summary>A file of another kind, to put in place of each (a picture for the texts, a text for the binaries).</summary>
    private static string Other(string file) => file == Image || file == Clip ? Catalogue : Image;

    public static IEnumerable<FaultCase> Cases(bool full)
    {
        foreach (var f in Files)
        {
            string file = f;
            string name = Path.GetFileName(file);
            // Lengths as fractions of the file (in thousandths) plus the first bytes, where the headers are.
            var cuts = full ? new[] { 0, 1, 8, 12, 30, 44, 100, -10, -50, -100, -250, -500, -750, -900, -999 } : new[] { 30, -500 };
            foreach (int c in cuts)
            {
                int cut = c;
                string what = cut >= 0 ? $"{cut} bytes" : $"{-cut / 10.0:0.#} %";
                yield return new FaultCase($"{name} truncated to {what}", s =>
                {
                    var path = Path.Combine(s.ContentRoot, file);
                    Truncate(path, cut >= 0 ? cut : Length(path) * -cut / 1000);
                }, Fast: cut == -500 || (cut == 30 && file == Clip))
                { CleanRestart = false };
            }
            var flips = full ? new[] { 0, 3, 9, 17, 26, 40, 64, 100, 250, 500, 750, 900, 990 } : new[] { 500 };
            foreach (int at in flips)
            {
                int per = at;
                foreach (byte m in full ? new byte[] { 0x01, 0x80 } : new byte[] { 0x80 })
                {
                    byte mask = m;
                    // The first hundred are byte offsets (headers), the rest thousandths of the file.
                    yield return new FaultCase($"{name} byte {(per <= 100 ? per.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"at {per / 10.0:0.#} %")} flipped by 0x{mask:x2}", s =>
                    {
                        var path = Path.Combine(s.ContentRoot, file);
                        Flip(path, per <= 100 ? per : Length(path) * per / 1000, mask);
                    }, Fast: !full)
                    { CleanRestart = false };
                }
            }
            yield return new FaultCase($"{name} empty", s => Truncate(Path.Combine(s.ContentRoot, file), 0), Fast: file == Image) { CleanRestart = false };
            yield return new FaultCase($"{name} missing", s => File.Delete(Path.Combine(s.ContentRoot, file)), Fast: file == Catalogue) { CleanRestart = false };
            yield return new FaultCase($"{name} a directory", s => FaultDamage.Directory(Path.Combine(s.ContentRoot, file)), Fast: file == Stage) { CleanRestart = false };
            yield return new FaultCase($"{name} holding {Path.GetFileName(Other(file))}", s =>
            {
                var path = Path.Combine(s.ContentRoot, file);
                var bytes = File.ReadAllBytes(Path.Combine(s.ContentRoot, Other(file)));
                Remove(path);
                File.WriteAllBytes(path, bytes);
            }, Fast: file == Clip)
            { CleanRestart = false };
            if (file.EndsWith(".json", System.StringComparison.Ordinal))
            {
                yield return new FaultCase($"{name} of the wrong type", s => Write(Path.Combine(s.ContentRoot, file), "{\"type\":\"StageData\",\"playerPos\":\"here\"}"), Fast: !full && file == Catalogue) { CleanRestart = false };
                yield return new FaultCase($"{name} a JSON array", s => Write(Path.Combine(s.ContentRoot, file), "[1,2,3]")) { CleanRestart = false };
                yield return new FaultCase($"{name} deeply nested", s => Write(Path.Combine(s.ContentRoot, file), new string('[', 100_000))) { CleanRestart = false };
                yield return new FaultCase($"{name} numbers out of range", s =>
                {
                    var path = Path.Combine(s.ContentRoot, file);
                    Write(path, File.ReadAllText(path).Replace("0.", "1e400", System.StringComparison.Ordinal));
                }, Fast: file == Stage)
                { CleanRestart = false };
            }
        }
    }
}
