/*
 * Breaks the data folder under a live PrefsStore or DataFolderLock, then checks the log, the
 * player's notice and what is left on disk. A typical test saves through one store, damages the
 * folder or file from outside, and saves or loads again. The result is read back with a fresh
 * PrefsStore, so values still held in the first store cannot hide a lost write. Warnings come from
 * the host's log and notices from the static Notices.Current. Dispose undoes a mount before it
 * lets the engine go.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text;
using Kiln.Prefs;
using Xunit;

namespace Kiln.Tests.Core;

/// <summary>
/// The data folder failing under the game: a lock file that cannot be locked, a folder deleted while the game runs
/// (and another game that took it meanwhile), a full disk, an editor's byte order mark. Each is noticed, said once
/// and shown, and nothing is left behind or lost that could have been kept.
/// </summary>
public sealed class SaveFaultTests : IDisposable
{
    private readonly TestEngine t = new(withDataDir: true);
    /// <summary>
    /// Set only after a mount succeeded, so null tells Dispose that there is nothing to unmount.
    /// </summary>
    private string? mounted;

    public void Dispose()
    {
        if (mounted != null)
        {
            // The -l switch detaches the mount at once even if a handle on it is still open, so a
            // test that failed halfway does not leave it in place.
            Run("umount", "-l", mounted);
        }
        t.Dispose();
    }

    /// <summary>
    /// Filtered anew at each use, so it shows what was logged up to that moment. Levels below
    /// Warning are dropped, which lets Assert.Single mean one warning or error.
    /// </summary>
    private LogLine[] Lines => t.Host.LogLines.Where(l => l.Level >= LogLevel.Warning).ToArray();

    /// <summary>
    /// Null when no notice stands under the key, which is how a test sees that a notice was taken
    /// down again.
    /// </summary>
    private static string? NoticeText(string key) => Notices.Current.FirstOrDefault(n => n.Key == key)?.Text;

    private static int Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            // Each argument is passed as its own item, so a folder path with spaces needs no
            // quoting.
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    [Fact]
    public void ASecondLockOnTheFolderIsRefusedAndTheFileLeftBehindBlocksNothing()
    {
        using (var first = DataFolderLock.Take(t.Data, "game.lock", out var problem))
        {
            Assert.NotNull(first);
            Assert.True(first.Held);
            // Null means refused because the lock is taken. That is a different answer from a lock
            // object whose Held is false, which stands for a file that could not be locked at all.
            Assert.Null(DataFolderLock.Take(t.Data, "game.lock", out problem));
            Assert.Contains("another Quarn is running on the data folder " + t.Data, problem);
        }
        // Disposing releases the lock but leaves the file, so the file's mere existence must not
        // decide whether Take succeeds.
        Assert.True(File.Exists(Path.Combine(t.Data, "game.lock")));
        using var again = DataFolderLock.Take(t.Data, "game.lock", out _);
        Assert.True(again!.Held);
    }

    [Fact]
    public void ALockFileThatIsADirectoryMeansNoLockAndEveryGameOnTheFolderKnowsIt()
    {
        // A directory under the lock's name makes opening it for writing fail even for root, which
        // a read-only file would not.
        Directory.CreateDirectory(Path.Combine(t.Data, "game.lock"));
        using var first = DataFolderLock.Take(t.Data, "game.lock", out var problem);
        using var second = DataFolderLock.Take(t.Data, "game.lock", out _);
        // Nobody holds the lock, so this is no refusal: both calls return an object, with Held
        // false and the reason in its Problem.
        Assert.Null(problem);
        Assert.False(first!.Held);
        Assert.False(second!.Held);
        Assert.Contains("game.lock cannot be opened for writing", first.Problem);
        Assert.False(first.Confirm());
    }

    [Fact]
    public void ADataFolderDeletedWhileTheGameRunsIsMadeAgainWithOneWarningAndLockedAgain()
    {
        using var folderLock = DataFolderLock.Take(t.Data, "game.lock", out _);
        var store = new PrefsStore(t.Data) { FolderLock = folderLock };
        store.Load();
        store.SetInt("coins", 100);
        store.Flush();
        Directory.Delete(t.Data, true);

        // Nothing touches the store between the deletion and this save, so the save itself has to
        // notice the missing folder, make it again and take the lock anew.
        store.SetInt("coins", 500);
        store.Flush();
        var line = Assert.Single(Lines);
        Assert.Contains($"The data folder {t.Data} was deleted while the game ran; made it again and locked it again", line.Text);
        var reread = new PrefsStore(t.Data);
        reread.Load();
        Assert.Equal(500, reread.GetInt("coins"));
        // The lock is this game's again: a second game started now is refused.
        Assert.Null(DataFolderLock.Take(t.Data, "game.lock", out _));
    }

    [Fact]
    public void AFolderAnotherGameTookMeanwhileStopsTheSavesWithOneNotice()
    {
        using var folderLock = DataFolderLock.Take(t.Data, "game.lock", out _);
        var store = new PrefsStore(t.Data) { FolderLock = folderLock };
        store.Load();
        store.SetInt("coins", 100);
        store.Flush();
        // The folder goes; a second game starts on it, makes it again and saves its own record.
        Directory.Delete(t.Data, true);
        // The first game still holds its lock, but on the deleted file, so this one is granted on
        // a new file of the same name.
        using var other = DataFolderLock.Take(t.Data, "game.lock", out _);
        Assert.True(other!.Held);
        var theirs = new PrefsStore(t.Data) { FolderLock = other };
        theirs.Load();
        theirs.SetInt("coins", 7);
        theirs.Flush();

        // The values 500, 501 and 502 differ, so each round has something to write and would add
        // its own warning if the loss were not remembered.
        for (int i = 0; i < 3; i++)
        {
            store.SetInt("coins", 500 + i);
            store.Flush();
        }
        Assert.True(store.LockLost);
        var line = Assert.Single(Lines);
        Assert.Contains("another Quarn is running on the data folder", line.Text);
        Assert.Equal(PrefsStore.LockLostText, NoticeText(Notices.LockKey));
        var reread = new PrefsStore(t.Data);
        reread.Load();
        // Still 7: none of the three saves went over the other game's record.
        Assert.Equal(7, reread.GetInt("coins"));
    }

    [Fact]
    public void AFullDiskLeavesNoTempFileIsShownAndTheNextSaveTriesAgain()
    {
        if (!MountSmallDisk())
        {
            return;
        }
        // The store is made after the mount, because a mount hides whatever the folder held
        // before. The first save goes in while there is still room.
        var store = new PrefsStore(t.Data);
        store.Load();
        store.SetInt("stage", 1);
        store.Flush();
        // Fill the disk to the last byte.
        var filler = Path.Combine(t.Data, "filler");
        using (var fs = new FileStream(filler, FileMode.Create))
        {
            var block = new byte[4096];
            try
            {
                while (true)
                {
                    fs.Write(block);
                    // Pushes out what the stream may buffer, so that the full disk shows up inside
                    // the try and not when the stream is disposed.
                    fs.Flush();
                }
            }
            catch (IOException)
            {
            }
        }
        // The stage number at the end makes each string differ from the last, so each flush has a
        // change to write and fails on its own.
        for (int stage = 2; stage <= 4; stage++)
        {
            store.SetString("PlayerData", new string('x', 2000) + stage);
            store.Flush();
            Assert.Empty(Directory.GetFiles(t.Data, "*.tmp*"));
        }
        Assert.Equal("Progress could not be saved: disk full (will retry)", NoticeText(Notices.SaveKey));
        // One line for the same trouble, not one a save.
        Assert.Single(Lines, l => l.Text.Contains("Cannot save preferences", StringComparison.Ordinal));

        File.Delete(filler);
        store.SetString("PlayerData", "won");
        store.Flush();
        // A save that succeeds takes the notice down again.
        Assert.Null(NoticeText(Notices.SaveKey));
        var reread = new PrefsStore(t.Data);
        reread.Load();
        Assert.Equal("won", reread.GetString("PlayerData"));
    }

    /// <summary>A 64 KB file system over the data folder (root only, as CI runs); false where none can be made.</summary>
    private bool MountSmallDisk()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return false;
        }
        // The mount point has to exist before mount runs.
        Directory.CreateDirectory(t.Data);
        Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", t.Data));
        mounted = t.Data;
        return true;
    }

    [Fact]
    public void AByteOrderMarkFromAnEditorIsNotDamage()
    {
        var store = new PrefsStore(t.Data);
        store.Load();
        store.SetInt("stage", 5);
        store.Flush();
        var main = Path.Combine(t.Data, PrefsStore.FileName);
        // First the file as the store wrote it (stage 5), then a bare one without a check (stage
        // 6), hence 5 or 6 below.
        foreach (var text in new[] { File.ReadAllText(main), "{\"version\":1,\"ints\":{\"stage\":6},\"floats\":{},\"strings\":{}}" })
        {
            File.WriteAllText(main, text, new UTF8Encoding(true));
            // Proves the set-up: the encoder did put the mark, whose first byte is 0xEF, in front
            // of the text.
            Assert.Equal(0xEF, File.ReadAllBytes(main)[0]);
            var reread = new PrefsStore(t.Data);
            reread.Load();
            Assert.True(reread.GetInt("stage") is 5 or 6);
            Assert.False(reread.LoadedFileFailedCheck);
        }
        Assert.Empty(Lines);
        Assert.Empty(Directory.GetFiles(t.Data, "*corrupt*"));
    }

    [Fact]
    public void AFileThatFailsItsCheckIsStillReadWhenThereIsNoBackup()
    {
        var store = new PrefsStore(t.Data);
        store.Load();
        store.SetInt("stage", 5);
        store.SetString("name", "mine");
        store.Flush();
        var main = Path.Combine(t.Data, PrefsStore.FileName);
        // A single flush leaves no earlier version to keep, so the load below has no backup to
        // turn to.
        Assert.False(File.Exists(main + ".bak"));
        // A one-character edit by hand that left the check in.
        File.WriteAllText(main, File.ReadAllText(main).Replace("\"stage\": 5", "\"stage\": 9", StringComparison.Ordinal));

        var reread = new PrefsStore(t.Data);
        reread.Load();
        // The 9 can only come from the edited text. The edit relies on the store writing one space
        // after the colon; with other spacing Replace would change nothing and this would read 5.
        Assert.Equal(9, reread.GetInt("stage"));
        Assert.Equal("mine", reread.GetString("name"));
        Assert.True(reread.TryGetFailedCheckString("name", out var name) && name == "mine");
        var line = Assert.Single(Lines);
        Assert.Contains("fail their check", line.Text);
    }
}
