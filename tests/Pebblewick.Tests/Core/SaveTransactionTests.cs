/*
 * Drives SaveSystem through interrupted and damaged writes and checks what a following run would
 * read. AtomicFile.faultPoint is called at steps on disk, and a test makes it throw there;
 * restart() then clears it and resets SaveSystem, so the next access starts from the folder alone.
 * The helpers before(), act() and state() set up three records, change them in one transaction and
 * sum up the result as text. That text is "1,10,100" without the act and "2,20,-1" with it.
 */
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Save;

namespace Pebblewick.Tests.Core;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;

/// <summary>
/// Changes that span records, last good copies and the first look at the save folder, with every step on disk
/// interrupted in turn: by a kill (the run stops there and the next one starts from the disk) or by a failed write.
/// </summary>
public sealed class SaveTransactionTests : IDisposable
{
    /// <summary>
    /// A type of its own, so the test can tell a simulated kill, which leaves act() as an
    /// exception, from a failed write.
    /// </summary>
    private sealed class Killed : Exception { }

    private sealed class Box
    {
        public int value;
    }

    private readonly RecordingAnalytics _analytics;

    /// <summary>
    /// The doubles must be in place before the cast. The reset drops what SaveSystem remembers from
    /// an earlier test, and the cipher is set back to the built-in one.
    /// </summary>
    public SaveTransactionTests()
    {
        Engine.Boot(new ManualClock(new DateTime(2026, 5, 1, 9, 0, 0)));
        Services.UseTestDoubles();
        _analytics = (RecordingAnalytics)Services.analytics;
        SaveSystem.reset();
        Cryptography.configure(SaveCipherSettings.defaults);
    }

    public void Dispose()
    {
        // The hook is static: left in place, it would make the saves of later tests fail.
        AtomicFile.faultPoint = null;
        Cryptography.configure(SaveCipherSettings.defaults);
        SaveSystem.reset();
    }

    private static string folder => SaveSystem.SAVE_PATH;

    /// <summary>
    /// Gives -1 when the record does not load. The tests store only positive values, so the two
    /// cannot be confused.
    /// </summary>
    private static int valueOf(string name) => SaveSystem.load(name, out Box? b) ? b!.value : -1;

    // A new run over the same folder.
    private static void restart()
    {
        // The hook goes first, so the recovery that follows is not interrupted too.
        AtomicFile.faultPoint = null;
        SaveSystem.reset();
    }

    /// <summary>The act: "a" 1 -> 2, "b" 10 -> 20, "c" deleted.</summary>
    private static bool act()
    {
        // The results of the single saves are not looked at, because commit() decides for the
        // three changes together. If it is never reached, disposing drops them.
        using var tx = SaveSystem.beginTransaction();
        SaveSystem.save("a", new Box { value = 2 });
        SaveSystem.save("b", new Box { value = 20 });
        SaveSystem.deleteFile("c");
        return tx.commit();
    }

    private static void before()
    {
        SaveSystem.save("a", new Box { value = 1 });
        SaveSystem.save("b", new Box { value = 10 });
        SaveSystem.save("c", new Box { value = 100 });
    }

    private static string state() => $"{valueOf("a")},{valueOf("b")},{valueOf("c")}";

    [Fact]
    public void A_kill_or_a_failed_write_at_any_step_leaves_all_of_the_act_or_none_of_it()
    {
        int steps = 0;
        // Stops at step 1, then 2, and so on, each time once by a kill and once by an error. The
        // number of steps is not known beforehand: with 8 steps, stop 9 is never reached, the act
        // runs undisturbed and the loop ends.
        for (int stop = 1; ; stop++)
        {
            foreach (bool kill in new[] { true, false })
            {
                restart();
                // Each round needs an empty folder, or copies left from the last one could supply
                // the expected values.
                foreach (var f in Directory.Exists(folder) ? Directory.GetFiles(folder) : Array.Empty<string>()) File.Delete(f);
                before();
                int n = 0;
                AtomicFile.faultPoint = (_, _) =>
                {
                    // Only the chosen step fails. Later ones, such as cleaning up after an error,
                    // go through and are counted as well.
                    if (++n != stop) return;
                    if (kill) throw new Killed();
                    throw new IOException("disk full");
                };
                // Stays null after a kill, when the game was told neither success nor failure.
                // Either outcome is then allowed, but never a mixture such as "2,10,100".
                bool? committed = null;
                try { committed = act(); }
                catch (Killed) { }
                steps = Math.Max(steps, n);
                bool reached = n >= stop;

                restart();
                string seen = state();
                Assert.True(seen is "1,10,100" or "2,20,-1", $"stop {stop} ({(kill ? "kill" : "failure")}): {seen}");
                // A failure the game was told of left nothing; one it was told went through is all there.
                if (committed == false) Assert.Equal("1,10,100", seen);
                if (committed == true) Assert.Equal("2,20,-1", seen);
                // The fault never fired, so the act must have gone through.
                if (!reached) Assert.Equal("2,20,-1", seen);
                // The next run sees the same, and nothing of the act is left lying about.
                restart();
                // Recovery must settle in one go: a second restart may not change the outcome.
                Assert.Equal(seen, state());
                // Temporary and pending files have names that begin with a dot.
                Assert.DoesNotContain(Directory.GetFiles(folder), f => Path.GetFileName(f).StartsWith('.'));
            }
            if (stop > steps) break;
        }
        // If the hook were hardly called, the loop would end early and prove little, so a minimum
        // is required.
        Assert.True(steps >= 8, $"only {steps} steps on disk");
    }

    [Fact]
    public void A_failed_commit_is_reported_and_later_saves_go_on()
    {
        before();
        // Only steps of the kind "write" fail. This exception is not an IOException, so handling
        // only that type would not be enough.
        AtomicFile.faultPoint = (kind, _) => { if (kind == "write") throw new UnauthorizedAccessException("read-only"); };
        Assert.False(act());
        Assert.Contains(_analytics.errors, e => e.message.Contains("nothing of it was"));
        AtomicFile.faultPoint = null;
        Assert.Equal("1,10,100", state());
        // The same act now succeeds, so the failed one left nothing behind that blocks it.
        Assert.True(act());
        Assert.Equal("2,20,-1", state());
    }

    [Fact]
    public void A_nested_act_is_written_with_the_outer_one_an_act_reads_its_own_changes_and_an_abandoned_one_writes_nothing()
    {
        before();
        var onDisk = File.ReadAllBytes(Path.Combine(folder, "a"));
        using (var outer = SaveSystem.beginTransaction())
        {
            SaveSystem.save("a", new Box { value = 5 });
            using (var inner = SaveSystem.beginTransaction())
            {
                SaveSystem.save("b", new Box { value = 50 });
                // True here means only that the outer act has taken the changes over; they reach
                // the disk with outer.commit().
                Assert.True(inner.commit());
            }
            // Inside, records read as the act left them; the disk waits for the commit.
            Assert.Equal("5,50,100", state());
            Assert.Equal(onDisk, File.ReadAllBytes(Path.Combine(folder, "a")));
            Assert.True(outer.commit());
        }
        Assert.Equal("5,50,100", state());

        // Disposed without a commit, so the 9 is dropped and the 5 stays.
        using (SaveSystem.beginTransaction()) SaveSystem.save("a", new Box { value = 9 });
        Assert.Equal(5, valueOf("a"));
        // A save straight after shows that the abandoned act is closed and no longer collects
        // changes.
        Assert.True(SaveSystem.save("a", new Box { value = 6 }));
        Assert.Equal(6, valueOf("a"));
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("truncate")]
    [InlineData("interrupted")]
    public void A_damaged_or_missing_file_falls_back_to_its_last_good_copy(string damage)
    {
        SaveSystem.save("a", new Box { value = 1 });
        // The second save turns the first into the last good copy, so falling back gives 1.
        SaveSystem.save("a", new Box { value = 2 });
        string path = Path.Combine(folder, "a");
        switch (damage)
        {
            case "flip":
                var bytes = File.ReadAllBytes(path);
                // Flips a single bit in the middle of the Base64 text. For a letter this only
                // swaps its case, so the text can still decode and the damage shows up further on.
                bytes[bytes.Length / 2] ^= 0x20;
                File.WriteAllBytes(path, bytes);
                break;
            case "truncate": File.WriteAllBytes(path, File.ReadAllBytes(path)[..10]); break;
            // A kill between the two renames of a write.
            case "interrupted": File.Delete(path); break;
        }
        restart();
        Assert.Equal(1, valueOf("a"));
        // A missing file is not damage: the copy is used without a report, and there is nothing to
        // move aside.
        bool damaged = damage != "interrupted";
        Assert.Equal(damaged, _analytics.errors.Any(e => e.message.Contains("last good copy")));
        Assert.Equal(damaged ? 1 : 0, Directory.GetFiles(folder, "a.corrupt-*").Length);
        // The next write goes on from the good copy.
        Assert.True(SaveSystem.save("a", new Box { value = 3 }));
        // Forces the 3 to be read from disk.
        restart();
        Assert.Equal(3, valueOf("a"));
    }

    [Fact]
    public void A_folder_where_a_record_goes_is_reported_and_kept()
    {
        // Creates the save folder too, with a directory in the place where the file for "a" would
        // go.
        Directory.CreateDirectory(Path.Combine(folder, "a"));
        File.WriteAllText(Path.Combine(folder, "a", "inside"), "x");
        Assert.Equal(-1, valueOf("a"));
        Assert.Contains(_analytics.errors, e => e.message.Contains("is a folder"));
        Assert.False(SaveSystem.save("a", new Box { value = 3 }));
        // The directory is neither moved aside like a damaged file nor replaced by the save.
        Assert.True(File.Exists(Path.Combine(folder, "a", "inside")));
    }

    [Fact]
    public void Leftovers_of_interrupted_writes_are_removed_at_the_first_look()
    {
        SaveSystem.save("a", new Box { value = 1 });
        string stale = Path.Combine(folder, ".a.0123.tmp");
        string fresh = Path.Combine(folder, ".a.4567.tmp");
        string pending = Path.Combine(folder, ".b.89ab.pending");
        foreach (var f in new[] { stale, fresh, pending }) File.WriteAllText(f, "half");
        // Age is what separates the two .tmp files: one is an hour old, the other was written just
        // now and may still be in use. The pending file is just as new but goes anyway.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        // The leftovers were added after the folder had been looked at, so a reset is needed
        // before the next load clears them.
        restart();
        Assert.Equal(1, valueOf("a"));
        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(pending), "an act never committed is dropped");
        Assert.True(File.Exists(fresh), "a write under way in another process is left alone");
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void Saves_made_with_other_cipher_settings_stop_the_start_and_stay_as_they_are(int records, bool refused)
    {
        // With two records and neither readable, the key is taken to be wrong and saving is
        // refused. With one, it could as well be the file, so it is handled as damage.
        for (int i = 0; i < records; i++) SaveSystem.save("r" + i, new Box { value = i + 1 });
        var files = Directory.GetFiles(folder).Order().ToArray();
        var contents = files.Select(File.ReadAllBytes).ToArray();

        // The new settings must be in place before the restart, because the next look at the
        // folder tests the files against them.
        Cryptography.configure(new SaveCipherSettings("ANOTHER", new byte[8]));
        restart();
        Assert.Equal(refused, SaveSystem.keyProblem != null);
        if (refused)
        {
            Assert.Contains(SaveCipherSettings.PASS_PHRASE_VARIABLE, SaveSystem.keyProblem);
            Assert.Equal(-1, valueOf("r0"));
            // Refusing to write keeps the files readable for whoever restores the right settings.
            // The message names the variable to set.
            Assert.False(SaveSystem.save("r0", new Box { value = 9 }));
            Assert.Equal(files, Directory.GetFiles(folder).Order());
            Assert.Equal(contents, files.Select(File.ReadAllBytes));
        }
        else
        {
            // One file that does not open is just a damaged file.
            Assert.Equal(-1, valueOf("r0"));
            // The single file has been moved aside, as with other damage.
            Assert.Single(Directory.GetFiles(folder, "r0.corrupt-*"));
        }
    }
}
