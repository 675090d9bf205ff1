using Microsoft.Data.Sqlite;

namespace Skyrune.Engine;

/// <summary>The preferences file or its folder cannot be used; the message says why and what to do.</summary>
public sealed class PreferencesUnavailableException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>How the preferences store tells a broken file from one it may not write, and moves a broken one aside.</summary>
internal static class PreferencesFile
{
    /// <summary>
    /// Refuses, before SQLite opens anything, a folder that cannot be made or a file (or its journal) that
    /// can be read but not written: SQLite would open such a file read-only and fail later.
    /// </summary>
    public static void CheckWritable(string file)
    {
        var folder = Path.GetDirectoryName(file)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PreferencesUnavailableException($"The data folder {folder} cannot be created: {ex.Message}", ex);
        }
        foreach (var path in new[] { file, file + "-wal", file + "-shm" })
        {
            if (!File.Exists(path)) continue;
            try
            {
                using var _ = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            }
            catch (UnauthorizedAccessException ex)
            {
                throw new PreferencesUnavailableException(
                    $"The preferences file {path} can be read but not written (it is read-only to this user). " +
                    "It was left as it is; make it writable (for example chmod u+w) and start again.", ex);
            }
            catch (IOException ex)
            {
                throw new PreferencesUnavailableException($"The preferences file {path} cannot be opened: {ex.Message}", ex);
            }
        }
        if (!CanCreateIn(folder))
            throw new PreferencesUnavailableException(
                $"The data folder {folder} cannot be written (the preferences need to create files there). " +
                "Make it writable or give another folder with --data-dir.");
    }

    private static bool CanCreateIn(string folder)
    {
        var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Only proof that the file is not a preferences store moves it aside; permissions, a full disk or a busy file do not.</summary>
    public static bool IsNotAStore(Exception ex) => ex switch
    {
        InvalidDataException => true,
        // SQLITE_ERROR (a database of another shape), SQLITE_CORRUPT, SQLITE_NOTADB.
        SqliteException s => s.SqliteErrorCode is 1 or 11 or 26,
        _ => false,
    };

    public static PreferencesUnavailableException Unavailable(string file, SqliteException ex) => ex.SqliteErrorCode switch
    {
        5 or 6 => new PreferencesUnavailableException($"The preferences file {file} is locked by another program: {ex.Message}", ex),
        8 or 3 or 23 => new PreferencesUnavailableException($"The preferences file {file} cannot be written: {ex.Message}", ex),
        13 => new PreferencesUnavailableException($"The disk holding {file} is full: {ex.Message}", ex),
        _ => new PreferencesUnavailableException($"The preferences file {file} cannot be opened: {ex.Message}", ex),
    };

    public static string MoveAside(string path)
    {
        // The invariant calendar: a Thai or Saudi locale would write the year 2569 or 1448.
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.unreadable-{stamp}";
        for (var i = 1; File.Exists(target); i++) target = $"{path}.unreadable-{stamp}-{i}";
        try
        {
            File.Move(path, target);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PreferencesUnavailableException($"The preferences file {path} is unreadable and cannot be moved aside: {ex.Message}", ex);
        }
        return target;
    }
}
