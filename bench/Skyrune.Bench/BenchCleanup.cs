using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Skyrune.Bench;

/// <summary>
/// A bench stopped by a signal (Ctrl+C, a timeout's SIGTERM, a closed terminal) ends the processes it
/// started (Redis, a server, Xvfb, a game) and removes its scratch folders, which at 10^6 entries
/// hold hundreds of megabytes; otherwise they outlive it.
/// </summary>
internal static class BenchCleanup
{
    private static readonly List<string> Folders = new();
    private static readonly List<string> Databases = new();
    private static readonly List<PosixSignalRegistration> Signals = new();
    private static int _stopping;

    public static void Install()
    {
        foreach (var (signal, number) in new[] { (PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1) })
            Signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                // A timeout signals the whole process group and `dotnet run` passes the signal on: it may come twice.
                if (Interlocked.Exchange(ref _stopping, 1) != 0) return;
                Stop();
                Console.Error.WriteLine($"bench stopped by signal {number}; its processes ended and its scratch folders removed");
                Environment.Exit(128 + number);
            }));
    }

    /// <summary>A new folder under the temporary folder, removed if the bench is stopped before it is.</summary>
    public static string TempFolder(string prefix)
    {
        var folder = Directory.CreateTempSubdirectory(prefix).FullName;
        lock (Folders) Folders.Add(folder);
        return folder;
    }

    /// <summary>A database file (and its log) removed if the bench is stopped before it removes it.</summary>
    public static void TrackDatabase(string file)
    {
        lock (Databases) Databases.Add(file);
    }

    private static void Stop()
    {
        foreach (var child in Children())
        {
            try
            {
                using var p = Process.GetProcessById(child);
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5_000);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
        }
        lock (Folders)
            foreach (var folder in Folders)
            {
                try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        lock (Databases)
            foreach (var file in Databases)
                foreach (var f in new[] { file, file + "-wal", file + "-shm" })
                {
                    try { File.Delete(f); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
    }

    /// <summary>This process's direct children, from /proc (every child, whichever bench started it).</summary>
    private static List<int> Children()
    {
        var self = Environment.ProcessId;
        var children = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            try
            {
                // "pid (name) state ppid ...": the name may hold spaces and parentheses, so read after the last ')'.
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (fields.Length > 1 && int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var parent) && parent == self)
                    children.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return children;
    }
}
