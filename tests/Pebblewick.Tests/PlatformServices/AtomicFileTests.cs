/*
 * Tests AtomicFile, which replaces files as a whole and moves unusable ones aside. The checks look
 * at what is left on disk: exact bytes, no stray temporary files, and the old content after a
 * failed write. One test reads in a parallel task while the main thread keeps replacing the file,
 * to show that no half-written state can be seen.
 */
using System.Text;
using Pebblewick.Platform;

namespace Pebblewick.Tests.ServiceLayer;

public class AtomicFileTests : ServiceFixture
{
    [Fact]
    public void Writes_replace_the_file_whole_and_leave_no_temporary_files()
    {
        string path = Path.Combine(folder.root, "sub", "record");
        // Nothing here creates the "sub" folder, so the write has to. The first text is the longer
        // one, so any of it left behind after the second write would show in the bytes.
        AtomicFile.WriteAllText(path, "first, and longer than the second");
        AtomicFile.WriteAllText(path, "é second");

        byte[] bytes = File.ReadAllBytes(path);
        Assert.Equal(Encoding.UTF8.GetBytes("é second"), bytes); // no byte-order mark
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_target_and_cleans_up()
    {
        // A folder where the file should be: the rename fails after the temporary file was written.
        string path = Path.Combine(folder.root, "blocked");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside"), "kept");

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 }));

        // The blocked folder is the only entry in the root, so the temporary file was removed
        // after the failure.
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(folder.root));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside")));
    }

    [Fact]
    public async Task A_reader_only_ever_sees_a_whole_old_or_new_file()
    {
        string path = Path.Combine(folder.root, "big");
        // The two contents differ in both length and fill byte, so a cut-off or mixed read matches
        // neither.
        byte[] a = new byte[512 * 1024], b = new byte[300 * 1024];
        Array.Fill(a, (byte)'a');
        Array.Fill(b, (byte)'b');
        AtomicFile.WriteAllBytes(path, a);

        using var stop = new CancellationTokenSource();
        int torn = 0, reads = 0;
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                byte[] seen;
                try { seen = File.ReadAllBytes(path); }
                catch (IOException) { continue; } // Windows may refuse a read during the rename
                // Refused reads skip this line, so the count holds only reads that were compared.
                // It must be above zero for the result to mean anything.
                reads++;
                bool whole = (seen.Length == a.Length && seen.All(x => x == 'a')) ||
                             (seen.Length == b.Length && seen.All(x => x == 'b'));
                if (!whole) torn++;
            }
        });
        // Starts with b because a is already in place, so each of the 60 writes changes the
        // content.
        for (int i = 0; i < 60; i++) AtomicFile.WriteAllBytes(path, i % 2 == 0 ? b : a);
        stop.Cancel();
        // The reader must have ended before its counters are read here, since they are shared
        // without a lock.
        await reader;

        Assert.True(reads > 0);
        Assert.Equal(0, torn);
        Assert.Single(Directory.GetFiles(folder.root));
    }

    [Fact]
    public void MoveAside_stamps_the_name_and_never_replaces_an_earlier_copy()
    {
        string path = Path.Combine(folder.root, "prefs.json");
        File.WriteAllText(path, "one");
        string? first = AtomicFile.MoveAside(path);
        File.WriteAllText(path, "two");
        // Both moves happen in the same clock second, so the stamped name is already taken and the
        // second copy gets "-2" instead of replacing the first.
        string? second = AtomicFile.MoveAside(path);

        Assert.Equal(path + ".corrupt-20260314092653", first);
        Assert.Equal(path + ".corrupt-20260314092653-2", second);
        Assert.Equal("one", File.ReadAllText(first!));
        Assert.Equal("two", File.ReadAllText(second!));
        Assert.False(File.Exists(path));
        // The file has already been moved away, and with nothing to move the answer is null, not
        // an exception.
        Assert.Null(AtomicFile.MoveAside(path));
    }
}
