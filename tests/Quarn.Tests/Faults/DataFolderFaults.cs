/*
 * Builds the table of damage cases for the data folder as a lazy sequence of FaultCase, each
 * pairing a name with an action on a FaultSetup. Enumerating touches no file: the damage is done
 * when a case's action is run with its setup. The cases go from the record and its backup, singly
 * and then together, to the temp names, the lock and the disk, and last the appended files. Fast
 * marks the cases picked for the quick selection, and CleanRestart and MaxLines adjust what is
 * expected of a run.
 */
using System.Collections.Generic;
using System.IO;
using static Quarn.Tests.Faults.FaultDamage;

namespace Quarn.Tests.Faults;

/// <summary>
/// Every way the files in the data folder can be damaged: the record and its backup (truncated at many lengths,
/// bytes flipped, wrong types, numbers out of range, empty, huge, a directory, a FIFO, links), the temp names a
/// save writes through (links to a victim that must stay untouched), and the log and analytics files.
/// </summary>
public static class DataFolderFaults
{
    private const string Main = "prefs.json";
    private const string Backup = "prefs.json.bak";

    /// <summary>The cases; <paramref name="full"/> adds every truncation and flip that the quick table samples.</summary>
    public static IEnumerable<FaultCase> Cases(bool full)
    {
        foreach (var file in new[] { Main, Backup })
        {
            bool main = file == Main;
            // The intact files are about 300 bytes: the quick table samples lengths, the long one every third.
            int step = full ? 3 : 97;
            // Quick lengths are 0, 97, 194 and 291. The bound of 330 lies a little past the intact
            // size, so cuts near the end are covered too.
            for (int n = 0; n < 330; n += step)
            {
                // The action runs after the loop has moved on, and a for variable is shared by all
                // its closures. Without this copy a late action would see a later n. The copies in
                // the loops below that serve the same end keep each case tied to its own values.
                int length = n;
                yield return new FaultCase($"{file} truncated to {length} bytes", s => Truncate(s.Damage(file), length), Fast: main && length is 0 or 97);
            }
            // 0x01 changes the lowest bit, so a digit stays a digit ('3' becomes '2') and the text
            // may still parse; 0x80 sets the high bit of an ASCII byte, which is no longer valid
            // UTF-8 there.
            foreach (byte mask in full ? new byte[] { 0x01, 0x80 } : new byte[] { 0x01 })
            {
                // Quick offsets are 13, 124 and 235, and 124 is the one marked Fast. The full
                // table steps by 5 from 0 and never lands on 124, so none of its flips is Fast.
                for (int offset = full ? 0 : 13; offset < 330; offset += full ? 5 : 111)
                {
                    int at = offset;
                    byte m = mask;
                    yield return new FaultCase($"{file} byte {at} flipped by 0x{m:x2}", s => Flip(s.Damage(file), at, m), Fast: main && at == 124);
                }
            }
            yield return new FaultCase($"{file} empty", s => Truncate(s.Damage(file), 0));
            yield return new FaultCase($"{file} is {{}}", s => Write(s.Damage(file), "{}"), Fast: main);
            // The record belongs under strings, as JSON text inside a JSON string. Here the key
            // sits in the wrong section with a plain number.
            yield return new FaultCase($"{file} holds PlayerData under ints",
                s => Write(s.Damage(file), PrefsText(ints: "{\"PlayerData\":3}")), Fast: main);
            yield return new FaultCase($"{file} holds the PlayerData object under ints",
                s => Write(s.Damage(file), PrefsText(ints: "{\"PlayerData\":{\"currentStage\":3}}")));
            // The outer file is valid JSON; only the text inside the PlayerData string fails to
            // parse, so the damage shows up at the second parse.
            yield return new FaultCase($"{file} PlayerData text unreadable",
                s => Write(s.Damage(file), PrefsText(strings: "{\"PlayerData\":\"{]\"}")), Fast: main);
            yield return new FaultCase($"{file} PlayerData coins as 7.0",
                s => Write(s.Damage(file), PrefsText(strings: PlayerData("{\"currentStage\":3,\"numberOfCoins\":7.0,\"noAds\":false,\"noGuardMode\":false}"))), Fast: main);
            yield return new FaultCase($"{file} PlayerData coins as \"7\"",
                s => Write(s.Damage(file), PrefsText(strings: PlayerData("{\"currentStage\":3,\"numberOfCoins\":\"7\",\"noAds\":false,\"noGuardMode\":false}"))));
            // 99999999999 is above 2147483647, the largest 32-bit int, though it is well-formed
            // JSON.
            yield return new FaultCase($"{file} PlayerData stage past the 32-bit range",
                s => Write(s.Damage(file), PrefsText(strings: PlayerData("{\"currentStage\":99999999999,\"numberOfCoins\":300}"))));
            yield return new FaultCase($"{file} PlayerData not text",
                s => Write(s.Damage(file), PrefsText(strings: "{\"PlayerData\":[3,300]}")));
            // 3.5e39 fits a double but exceeds the largest float, about 3.4e38; the 1e400 of the
            // next case exceeds a double as well, whose limit is about 1.8e308.
            yield return new FaultCase($"{file} float out of single range",
                s => Write(s.Damage(file), PrefsText(floats: "{\"volume\":3.5e39}", strings: PlayerData(FaultSetup.Record(3, 300)))), Fast: main);
            yield return new FaultCase($"{file} float past double range",
                s => Write(s.Damage(file), PrefsText(floats: "{\"volume\":1e400}", strings: PlayerData(FaultSetup.Record(3, 300)))));
            yield return new FaultCase($"{file} int as text and a float as an object",
                s => Write(s.Damage(file), PrefsText(ints: "{\"setting-bgm\":\"1\"}", floats: "{\"volume\":{}}", strings: PlayerData(FaultSetup.Record(3, 300)))));
            // The slice drops the 14 characters {"PlayerData": (1 + 12 + 1), leaving the value and
            // its closing brace to finish the object opened here by hand. It depends on the
            // helper's text starting exactly so.
            yield return new FaultCase($"{file} half a surrogate pair",
                s => Write(s.Damage(file), PrefsText(strings: "{\"name\":\"\\ud800\",\"PlayerData\":" + PlayerData(FaultSetup.Record(3, 300))[14..])));
            // Once the JSON escapes are decoded, the name holds a newline and a terminal escape
            // sequence. Echoed raw in a message, it would start a line of its own reading "error:
            // FORGED".
            yield return new FaultCase($"{file} section name that forges a log line",
                s => Write(s.Damage(file), "{\"version\":1,\"ints\\nerror: FORGED\\u001b[2J\":{}}"), Fast: main);
            yield return new FaultCase($"{file} sections of the wrong type",
                s => Write(s.Damage(file), "{\"version\":1,\"ints\":5,\"floats\":[],\"strings\":\"x\"}"));
            yield return new FaultCase($"{file} a JSON array", s => Write(s.Damage(file), "[1,2,3]"));
            yield return new FaultCase($"{file} deeply nested", s => Write(s.Damage(file), new string('[', 100_000)));
            yield return new FaultCase($"{file} binary garbage", s => Write(s.Damage(file), "\u0000\u0001\u00ff\u00fe garbage"));
            yield return new FaultCase($"{file} 5 MB of spaces around a good record", s =>
            {
                var path = s.Damage(file);
                // The good text has to be read before the same path is written again.
                var good = File.ReadAllText(path);
                Write(path, new string(' ', 5 << 20) + good);
            });
            // 3L << 30 is 3221225472 bytes, more than an int can hold; without the L the shift
            // would come out negative.
            yield return new FaultCase($"{file} huge (3 GB, sparse)", s => Sparse(s.Damage(file), 3L << 30), Fast: main);
            yield return new FaultCase($"{file} a directory", s => FaultDamage.Directory(s.Damage(file)), Fast: main);
            // Opening a FIFO for reading normally blocks until a writer appears, so a plain read
            // could hang the start.
            yield return new FaultCase($"{file} a FIFO", s => Fifo(s.Damage(file)), Fast: main);
            yield return new FaultCase($"{file} a link to /dev/zero", s => Symlink(s.Damage(file), "/dev/zero"));
            yield return new FaultCase($"{file} a dangling link", s => Symlink(s.Damage(file), Path.Combine(s.Root, "nowhere")));
            yield return new FaultCase($"{file} a link to itself", s => Symlink(s.Damage(file), s.Damage(file)));
            yield return new FaultCase($"{file} a link to a victim", s => Symlink(s.Damage(file), s.Victim));
            yield return new FaultCase($"{file} missing", s => File.Delete(s.Damage(file)));
        }
        // With both files damaged there is no good copy left to fall back on.
        yield return new FaultCase("both files truncated", s =>
        {
            Truncate(s.Damage(Main), 40);
            Truncate(s.Damage(Backup), 40);
        });
        yield return new FaultCase("both files a FIFO", s =>
        {
            Fifo(s.Damage(Main));
            Fifo(s.Damage(Backup));
        });
        yield return new FaultCase("prefs.json {} and the backup truncated", s =>
        {
            Write(s.Damage(Main), "{}");
            Truncate(s.Damage(Backup), 40);
        });

        // The names a save writes through: whatever is planted there is never followed or written into.
        foreach (var tmp in new[] { "prefs.json.tmp", "prefs.json.bak.tmp" })
        {
            string name = tmp;
            yield return new FaultCase($"{name} a link to a victim", s => Symlink(Path.Combine(s.DataDir, name), s.Victim), Fast: name == "prefs.json.tmp");
            // The link's target does not exist, so a save that followed the link would create
            // made-by-the-game outside the data folder.
            yield return new FaultCase($"{name} a dangling link", s => Symlink(Path.Combine(s.DataDir, name), Path.Combine(s.Root, "made-by-the-game")));
            yield return new FaultCase($"{name} a stale half write", s => Write(Path.Combine(s.DataDir, name), "{\"version\":1,\"in"));
            yield return new FaultCase($"{name} a directory", s => FaultDamage.Directory(Path.Combine(s.DataDir, name)), Fast: name == "prefs.json.tmp");
            yield return new FaultCase($"{name} a FIFO", s => Fifo(Path.Combine(s.DataDir, name)));
        }

        // The folder's lock and the disk under it.
        yield return new FaultCase("quarn.lock a directory", s => FaultDamage.Directory(Path.Combine(s.DataDir, "quarn.lock")), Fast: true) { CleanRestart = false, MaxLines = 1 };
        // The record is whole apart from the mark, so MaxLines = 0 allows no complaint at all.
        yield return new FaultCase("prefs.json with a byte order mark", s => WithByteOrderMark(Path.Combine(s.DataDir, Main)), Fast: true) { MaxLines = 0 };
        if (FaultSetup.CanMount)
        {
            yield return new FaultCase("read-only data folder with a lock left in it", s =>
            {
                // The lock must be written before the mount, as the folder takes no writes once it
                // is read-only.
                File.WriteAllText(Path.Combine(s.DataDir, "quarn.lock"), "");
                s.MountOverDataDir("size=1m", readOnly: true);
            }, Fast: true)
            { CleanRestart = false, MaxLines = 1 };
            yield return new FaultCase("full disk", s =>
            {
                // Mounting comes first so that the filler uses up the 64 KB mount and not the real
                // disk.
                s.MountOverDataDir("size=64k", readOnly: false);
                FillDisk(Path.Combine(s.DataDir, "filler"));
            }, Fast: true)
            { CleanRestart = false };
        }

        // The files the game appends to.
        foreach (var log in new[] { "quarn.log", "analytics.jsonl" })
        {
            string name = log;
            // CleanRestart is off for the FIFO and the directory, which can still stand in the way
            // at the next start.
            yield return new FaultCase($"{name} a FIFO", s => Fifo(Path.Combine(s.DataDir, name)), Fast: name == "quarn.log") { CleanRestart = false };
            yield return new FaultCase($"{name} a directory", s => FaultDamage.Directory(Path.Combine(s.DataDir, name))) { CleanRestart = false };
            yield return new FaultCase($"{name} huge (3 GB, sparse)", s => Sparse(Path.Combine(s.DataDir, name), 3L << 30));
            yield return new FaultCase($"{name} binary garbage", s => Write(Path.Combine(s.DataDir, name), "\u0000\u0001\u00ff\u00fe garbage"));
        }
    }
}
