/*
 * Tests what preferences promise across restarts: values and kinds survive, damaged files are set
 * aside, flushed entries outlive a killed process, and batches apply in order. The usual pattern
 * is to write through one store, dispose it so its queue reaches the file, then read through a new
 * store on the same path. Passing a default that differs from the stored value tells a stored zero
 * or empty string from an absent key. The batch tests run the same steps on the memory and SQLite
 * stores.
 */
using System.Diagnostics;
using System.Text;
using Skyrune.TestSupport;

namespace Skyrune.Engine.Tests;

public class PreferencesTests
{
    [Fact]
    public void Entries_keep_their_kind_and_value_across_a_reopen()
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.db");
        using (var p = new SqlitePreferences(file))
        {
            // The spaces at both ends are part of the value and must not be trimmed.
            p.SetString("nick", "  Ana Sofia ");
            p.SetString("empty", "");
            p.SetString("unicode", "Ação ✓ 🎈");
            p.SetInt("max", int.MaxValue);
            p.SetInt("min", int.MinValue);
            p.SetInt("zero", 0);
            Assert.Equal(5, p.AddInt("coins", 5));
            Assert.Equal(2, p.AddInt("coins", -3));
            // Setting a key with the other kind replaces the old entry, so it reads as the number
            // 9 afterwards.
            p.SetString("retyped", "text");
            p.SetInt("retyped", 9);
            p.SetString("gone", "x");
            p.DeleteKey("gone");
            // Deleting a key that was never set is allowed and does nothing.
            p.DeleteKey("never-there");
        }
        using var q = new SqlitePreferences(file);
        Assert.Equal("  Ana Sofia ", q.GetString("nick"));
        Assert.True(q.HasKey("empty"));
        Assert.Equal("", q.GetString("empty", "default"));
        Assert.Equal("Ação ✓ 🎈", q.GetString("unicode"));
        Assert.Equal(int.MaxValue, q.GetInt("max"));
        Assert.Equal(int.MinValue, q.GetInt("min"));
        Assert.Equal(0, q.GetInt("zero", 7));
        Assert.Equal(2, q.GetInt("coins"));
        Assert.Equal(9, q.GetInt("retyped"));
        Assert.False(q.HasKey("gone"));
        Assert.Null(q.MovedAsidePath);
    }

    [Fact]
    public void Absent_keys_and_keys_of_the_other_kind_read_as_the_default()
    {
        using var dir = new TempDir();
        using var p = new SqlitePreferences(dir.File("p.db"));
        p.SetString("text", "S");
        p.SetInt("number", 3);
        Assert.Equal("", p.GetString("absent"));
        Assert.Equal("N", p.GetString("absent", "N"));
        Assert.Equal(0, p.GetInt("absent"));
        Assert.Equal(99, p.GetInt("absent", 99));
        // Kinds are not converted: a text entry read as a number gives the default, and the number
        // 3 below does not come back as "3".
        Assert.Equal(-1, p.GetInt("text", -1));
        Assert.Equal("d", p.GetString("number", "d"));
        Assert.False(p.HasKey("absent"));
        // Adding to an absent key starts from zero and creates the entry.
        Assert.Equal(1, p.AddInt("absent-counter", 1));
    }

    [Fact]
    public void Delete_all_empties_the_file_too()
    {
        using var dir = new TempDir();
        var file = dir.File("p.db");
        using (var p = new SqlitePreferences(file))
        {
            p.SetInt("a", 1);
            p.SetString("b", "2");
            p.DeleteAll();
            Assert.False(p.HasKey("a"));
            // Set after DeleteAll, so it must survive; the reopened store shows that the deletion
            // and this later change were written in that order.
            p.SetInt("c", 3);
        }
        using var q = new SqlitePreferences(file);
        Assert.False(q.HasKey("a") || q.HasKey("b"));
        Assert.Equal(3, q.GetInt("c"));
    }

    /// <summary>
    /// Three sorts of damage. The second begins with the 16 bytes that open a real SQLite file, so
    /// checking that signature alone would accept it. The third comes from a formula, so it is the
    /// same on every run.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "text", Encoding.UTF8.GetBytes("Moedas=12\nrecord=40\n") },
        { "truncated header", Encoding.ASCII.GetBytes("SQLite format 3\0").Concat(Enumerable.Repeat((byte)0xAB, 300)).ToArray() },
        { "random bytes", Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_intact_with_a_log_line_and_the_store_starts_empty(string what, byte[] content)
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.db");
        System.IO.File.WriteAllBytes(file, content);
        var log = new DebugLog();
        string moved;
        using (var p = new SqlitePreferences(file, log))
        {
            Assert.NotNull(p.MovedAsidePath);
            moved = p.MovedAsidePath!;
            // The moved file must match byte for byte, so that its contents can still be recovered
            // by hand.
            Assert.Equal(content, System.IO.File.ReadAllBytes(moved));
            // The text sample does contain "record=40", but nothing is salvaged from it: the key
            // reads as absent.
            Assert.False(p.HasKey("record"));
            Assert.Equal(0, p.GetInt("record"));
            p.SetInt("record", 5);
        }
        Assert.Contains(log.Lines, l => l.Contains(moved) && l.Contains("defaults"));
        using var q = new SqlitePreferences(file);
        Assert.Equal(5, q.GetInt("record"));
        // The replacement file is healthy, so the second open moves nothing; the first moved file
        // must still be there. The label in "what" only names the failing case.
        Assert.Null(q.MovedAsidePath);
        Assert.True(System.IO.File.Exists(moved), what);
    }

    [Fact]
    public void A_database_of_another_shape_is_moved_aside_and_two_bad_files_never_share_a_name()
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.db");
        var moved = new List<string>();
        for (var round = 0; round < 2; round++)
        {
            // Clears the healthy store left by the previous round along with its side files;
            // otherwise CREATE TABLE would fail because prefs already exists. File.Delete accepts
            // names that are not there.
            foreach (var f in new[] { file, file + "-wal", file + "-shm" }) System.IO.File.Delete(f);
            using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
            {
                other.Open();
                using var cmd = other.CreateCommand();
                // This is a valid database, but its prefs table lacks the key, kind, text and num
                // columns, so the store has to check the shape and not just whether the file
                // opens.
                cmd.CommandText = $"CREATE TABLE prefs(name TEXT, round INTEGER); INSERT INTO prefs VALUES ('r', {round});";
                cmd.ExecuteNonQuery();
            }
            using var p = new SqlitePreferences(file, new DebugLog());
            moved.Add(p.MovedAsidePath!);
        }
        // Both rounds can run within the same second, so a name made from the time alone could
        // repeat and overwrite the first file.
        Assert.Equal(2, moved.Distinct().Count());
        Assert.All(moved, m => Assert.True(System.IO.File.Exists(m)));
    }

    [Fact]
    public void An_empty_file_is_a_fresh_store_and_is_not_moved()
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.db");
        // SQLite treats a file of zero length as a new, empty database, so there is nothing to
        // rescue.
        System.IO.File.WriteAllBytes(file, Array.Empty<byte>());
        using var p = new SqlitePreferences(file);
        Assert.Null(p.MovedAsidePath);
        p.SetInt("a", 1);
        Assert.Empty(Directory.GetFiles(dir.Path, "*unreadable*"));
    }

    [Fact]
    public void A_process_killed_in_the_middle_of_a_loop_of_sets_loses_no_entry_that_was_flushed()
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.db");
        var child = Path.Combine(AppContext.BaseDirectory, "Skyrune.PrefsChild.dll");
        // Both outputs are redirected, so both must be read: standard error is drained in the
        // background and discarded, because a full pipe would block the child.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(child);
        psi.ArgumentList.Add(file);
        using var process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // Starts at -1 so that a child without output fails the check below. The loop reads
        // numbers until one reaches 300 or the output ends; a printed number is taken to mean that
        // the entries up to it were flushed.
        var last = -1;
        while (last < 300 && process.StandardOutput.ReadLine() is { } line) last = int.Parse(line);
        process.Kill(); // SIGKILL: no clean-up runs in the child
        // Wait for the process to be gone before opening the file, so that it no longer holds
        // locks or handles on it.
        process.WaitForExit();
        Assert.True(last >= 300, $"the child stopped early at {last}");

        using var p = new SqlitePreferences(file);
        Assert.Null(p.MovedAsidePath);
        // Goes up to the last number read, not to a fixed 300. The default of -1 cannot be
        // mistaken for a real entry, as those start at 0.
        for (var i = 0; i <= last; i++)
        {
            Assert.Equal(i, p.GetInt($"n{i}", -1));
            Assert.Equal($"value {i}", p.GetString($"s{i}"));
        }
        // At least, not exactly: the child may have written more between its last line read here
        // and the kill. Having read 300 means a count of 301 or higher.
        Assert.True(p.GetInt("count") >= last + 1);
    }
}

public class PreferenceBatchTests
{
    /// <summary>
    /// Names instead of instances, because a SQLite store needs the temporary folder that the test
    /// itself creates.
    /// </summary>
    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_batch_applies_its_changes_in_order_and_a_sqlite_store_keeps_them(string kind)
    {
        using var dir = new TempDir();
        var file = dir.File("p.db");
        IPreferences p = kind == "memory" ? new MemoryPreferences() : new SqlitePreferences(file);
        p.SetString("a", "old");
        p.SetInt("b", 1);
        p.SetString("c", "gone soon");
        // Order matters for "d": set and then deleted, it must end absent, while the reverse order
        // would leave "x". The batch also overwrites, deletes and adds keys, so it covers entries
        // that exist and ones that don't.
        p.Apply(new PreferenceBatch().SetString("a", "new").DeleteKey("c").SetInt("b", 2).SetString("d", "x").DeleteKey("d").SetInt("e", 5));
        void Check(IPreferences s)
        {
            Assert.Equal("new", s.GetString("a"));
            Assert.Equal(2, s.GetInt("b"));
            Assert.False(s.HasKey("c"));
            Assert.False(s.HasKey("d"));
            Assert.Equal(5, s.GetInt("e"));
        }
        Check(p);
        // An empty batch must be accepted; for SQLite the check after the reopen also shows that
        // it changed nothing.
        p.Apply(new PreferenceBatch());
        (p as IDisposable)?.Dispose();
        if (kind == "sqlite")
        {
            // Opened after the first store was disposed, so it sees what reached the file. The
            // memory store has nothing to reopen.
            using var q = new SqlitePreferences(file);
            Check(q);
        }
    }
}
