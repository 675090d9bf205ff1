/*
 * Tests SqlitePreferences against the state of its file: locks held by others, two stores at once,
 * out-of-range numbers, and files that are damaged or read-only. A store answers from its own
 * values at once and writes later, so the tests call Flush or dispose the store before they look
 * at the file. They look either through a raw connection or by opening a second store on the same
 * path. A TempDir gives each test its own folder.
 */
using Microsoft.Data.Sqlite;
using Skyrune.TestSupport;

namespace Skyrune.Engine.Tests;

/// <summary>
/// Matches the attribute on ReadOnlyPath, which the last tests use and which relies on Unix file
/// modes.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class PreferencesFileTests
{
    /// <summary>
    /// Reads a value past the store, so it sees what has been committed and not what is still
    /// queued. Gives a string for text, a long for a whole number (hence 7L and 120L in the
    /// assertions) and null when there is no such row. Pooling is off so that disposing really
    /// closes the file.
    /// </summary>
    private static object? Stored(string file, string key)
    {
        using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT coalesce(text, num) FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar();
    }

    [Fact]
    public void Sets_while_another_connection_holds_the_write_lock_return_at_once_and_reach_the_file_after_it()
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.db");
        using var p = new SqlitePreferences(file, new DebugLog());
        // Flushed before the lock is taken, so the file holds a known value that can be told apart
        // from the queued one.
        p.SetString("secret", "old");
        Assert.True(p.Flush(TimeSpan.FromSeconds(30)));

        using (var holder = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            holder.Open();
            using var tx = holder.BeginTransaction(); // BEGIN IMMEDIATE: the file's write lock
            using (var cmd = holder.CreateCommand())
            {
                cmd.CommandText = "INSERT INTO prefs(key, kind, text) VALUES ('theirs', 0, 'x')";
                cmd.ExecuteNonQuery();
            }
            // Each of these returns while the lock is still held; the value is there at once.
            p.SetInt("Moedas", 5);
            p.AddInt("Moedas", 2);
            p.SetString("secret", "new");
            p.SetString("secret", "new"); // the same value again is not lost as "unchanged"
            Assert.Equal((7, "new"), (p.GetInt("Moedas"), p.GetString("secret")));
            // With no time to wait and the lock held elsewhere, the queue cannot drain, so Flush
            // reports false and the file still shows "old". The changes stay queued and are not
            // dropped.
            Assert.False(p.Flush(TimeSpan.Zero));
            Assert.Equal("old", Stored(file, "secret"));
            // Must come before the long Flush below, which could not succeed while this
            // transaction holds the lock.
            tx.Commit();
        }

        Assert.True(p.Flush(TimeSpan.FromSeconds(60)));
        // The row "theirs" shows that the late write merged with the other connection's work
        // instead of replacing the file's contents.
        Assert.Equal((7L, "new", "x"), (Stored(file, "Moedas"), Stored(file, "secret"), Stored(file, "theirs")));
    }

    [Fact]
    public void Additions_of_two_stores_on_one_file_both_count_and_a_stale_copy_overwrites_none()
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.db");
        using var a = new SqlitePreferences(file);
        using var b = new SqlitePreferences(file);
        // The file must end at 30 * (3 + 1) = 120 and 30 * 2 = 60. That works only if a store
        // writes its additions as differences; writing its own running total would erase what the
        // other had added.
        for (var i = 0; i < 30; i++)
        {
            a.AddInt("Moedas", 3);
            b.AddInt("Moedas", 1);
            a.AddInt("qtdJogadas", 1);
            b.AddInt("qtdJogadas", 1);
        }
        Assert.True(a.Flush(TimeSpan.FromSeconds(60)) && b.Flush(TimeSpan.FromSeconds(60)));
        Assert.Equal((120L, 60L), (Stored(file, "Moedas"), Stored(file, "qtdJogadas")));
    }

    [Fact]
    public void Delete_all_drops_the_changes_queued_before_it_but_not_those_after()
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.db");
        // There is no Flush here: leaving the block disposes the store, and that has to write the
        // queue. Coins ends at 2, not 6, because the 4 was queued before DeleteAll.
        using (var p = new SqlitePreferences(file))
        {
            p.SetInt("a", 1);
            p.AddInt("coins", 4);
            p.DeleteAll();
            p.AddInt("coins", 2);
        }
        using var q = new SqlitePreferences(file);
        Assert.Equal((false, 2), (q.HasKey("a"), q.GetInt("coins")));
    }

    /// <summary>
    /// SQL literals and the int each should read as. 2147483648 is one past int.MaxValue, and -7.9
    /// loses its fraction towards zero, giving -7 and not -8.
    /// </summary>
    public static TheoryData<string, int> OutOfRange => new()
    {
        { "5000000000", int.MaxValue },
        { "-5000000000", int.MinValue },
        { "2147483648", int.MaxValue },
        { "1e30", int.MaxValue },
        { "-7.9", -7 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_stored_number_outside_the_32_bit_range_reads_as_the_nearest_end_and_additions_stop_there(string sqlValue, int expected)
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.db");
        // Opening and closing a store creates the prefs table that the raw INSERT below needs. The
        // number has to go in by SQL because SetInt accepts nothing wider than an int.
        new SqlitePreferences(file).Dispose();
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"INSERT INTO prefs(key, kind, num) VALUES ('Moedas', 1, {sqlValue})";
            cmd.ExecuteNonQuery();
        }
        var log = new DebugLog();
        using (var p = new SqlitePreferences(file, log))
        {
            Assert.Equal(expected, p.GetInt("Moedas"));
            // The step points away from zero, so a clamped value is pushed against its limit and
            // must stay there, while -7 becomes an ordinary -17.
            var step = expected < 0 ? -10 : 10;
            Assert.Equal(PreferenceMath.Add(expected, step), p.AddInt("Moedas", step));
        }
        using var q = new SqlitePreferences(file);
        Assert.Equal(PreferenceMath.Add(expected, expected < 0 ? -10 : 10), q.GetInt("Moedas"));
        // The log line is expected just for clamped values; -7.9 lies within the range.
        if (expected is int.MaxValue or int.MinValue) Assert.Contains(log.Lines, l => l.Contains("outside the 32-bit range"));
    }

    [Fact]
    public void Additions_stop_at_the_ends_of_the_range_in_both_stores()
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.db");
        foreach (IPreferences p in new IPreferences[] { new MemoryPreferences(), new SqlitePreferences(file) })
        {
            p.SetInt("up", int.MaxValue - 1);
            p.SetInt("down", int.MinValue + 1);
            // The first addition already hits the limit and the second must not wrap round. Taking
            // 3 away then gives int.MaxValue - 3, so the excess was discarded and not remembered.
            Assert.Equal((int.MaxValue, int.MaxValue), (p.AddInt("up", 5), p.AddInt("up", int.MaxValue)));
            Assert.Equal((int.MinValue, int.MinValue), (p.AddInt("down", -5), p.AddInt("down", int.MinValue)));
            Assert.Equal(int.MaxValue - 3, p.AddInt("up", -3));
            (p as IDisposable)?.Dispose();
        }
        // Only the SQLite store has a file to reopen; this shows that the limited values were
        // written, not just returned.
        using var q = new SqlitePreferences(file);
        Assert.Equal((int.MaxValue - 3, int.MinValue), (q.GetInt("up"), q.GetInt("down")));
    }

    [Theory]
    [InlineData("th-TH")]   // Buddhist calendar
    [InlineData("ar-SA")]   // Hijri calendar
    public void A_file_moved_aside_is_stamped_with_the_same_calendar_date_in_every_culture(string name)
    {
        System.Globalization.CultureInfo other;
        try
        {
            other = System.Globalization.CultureInfo.GetCultureInfo(name);
        }
        catch (System.Globalization.CultureNotFoundException)
        {
            return; // a runtime without culture data (invariant globalization) has no other calendar to write
        }
        using var dir = new TempDir();
        // Has to be active before the store is opened, because the constructor moves the bad file
        // and builds the stamped name.
        using var culture = new TestCulture(other);
        var file = dir.File("preferences.db");
        File.WriteAllText(file, "garbage");
        using var p = new SqlitePreferences(file);
        var moved = Path.GetFileName(p.MovedAsidePath)!;
        // The Thai calendar counts 543 years ahead, so a stamp formatted with the current culture
        // would begin with a different year.
        Assert.StartsWith("preferences.db.unreadable-" + DateTime.UtcNow.Year.ToString(System.Globalization.CultureInfo.InvariantCulture), moved);
    }

    [Fact]
    public void A_file_that_can_be_read_but_not_written_is_reported_as_such_and_left_in_place()
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.db");
        using (var p = new SqlitePreferences(file)) p.SetInt("Moedas", 40);
        var before = File.ReadAllBytes(file);
        PreferencesUnavailableException ex;
        // The protection covers the failed open alone. It is lifted before the checks below, so
        // the last store can open the same file normally and find 40.
        using (new ReadOnlyPath(file))
            ex = Assert.Throws<PreferencesUnavailableException>(() => new SqlitePreferences(file, new DebugLog()));
        Assert.Contains("read-only", ex.Message);
        Assert.Contains(file, ex.Message);
        Assert.Equal(before, File.ReadAllBytes(file));
        // A file that is merely read-only must not be treated as damaged: moving it aside would
        // make the player's values seem lost.
        Assert.Empty(Directory.GetFiles(dir.Path, "*unreadable*"));
        using var q = new SqlitePreferences(file);
        Assert.Equal(40, q.GetInt("Moedas"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_with_its_name()
    {
        using var dir = new TempDir();
        var folder = dir.File("data");
        Directory.CreateDirectory(folder);
        using (new ReadOnlyPath(folder))
        {
            var ex = Assert.Throws<PreferencesUnavailableException>(() => new SqlitePreferences(Path.Combine(folder, "preferences.db")));
            Assert.Contains(folder, ex.Message);
            Assert.Contains("cannot be written", ex.Message);
        }
        // The failed open must leave nothing behind, such as an empty database or a side file.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }
}
