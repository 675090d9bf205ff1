using System.Text;
using Skyrune.Engine;

namespace Skyrune;

/// <summary>The program's exit codes.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>No window, a screenshot that could not be written, or an unexpected failure.</summary>
    public const int Failed = 1;
    public const int BadOption = 2;
    /// <summary>Another game is running on the same data folder.</summary>
    public const int DataFolderInUse = 3;
    /// <summary>The data folder or the preferences file cannot be written.</summary>
    public const int DataFolderUnwritable = 4;
}

/// <summary>A start that must not go on; the program prints the message and exits with the code.</summary>
public sealed class StartRefusedException(string message, int exitCode, Exception? inner = null) : Exception(message, inner)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>
/// One running game per data folder: an exclusive lock on a file in the folder, held for the whole run.
/// The system drops the lock when the process ends in any way (a kill too), so it never goes stale.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "skyrune.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the folder for this process. A folder another game holds, or one that cannot be written, refuses
    /// the start; in the first case nothing in the folder is changed.
    /// </summary>
    public static DataFolderLock Acquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None takes an exclusive lock that a second opener (of any process) is refused.
            // Unbuffered: a note that did not fit (a full disk) is not left behind to fail again at the end.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            try
            {
                // Who holds it, for a person looking at the folder.
                stream.SetLength(0);
                stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            }
            catch (Exception ex) when (ex is IOException or ArgumentOutOfRangeException)
            {
                // ArgumentOutOfRangeException: a file size limit (ulimit -f) is reported as a length too large.
                // The note is a courtesy; the lock is what counts.
            }
            return new DataFolderLock(stream);
        }
        catch (IOException ex) when (ex.HResult == 11 || ex.Message.Contains("being used by another process", StringComparison.Ordinal))
        {
            throw new StartRefusedException(
                $"Skyrune is already running with the data folder {folder}. Only one game at a time can use a data folder; " +
                "close the other one, or give this one another folder with --data-dir.", ExitCodes.DataFolderInUse, ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Unwritable(folder, ex);
        }
    }

    public static StartRefusedException Unwritable(string folder, Exception ex) =>
        new($"The data folder {folder} cannot be written: {ex.Message} Make it writable or give another folder with --data-dir.",
            ExitCodes.DataFolderUnwritable, ex);

    public static StartRefusedException Unwritable(PreferencesUnavailableException ex) =>
        new(ex.Message, ExitCodes.DataFolderUnwritable, ex);

    public void Dispose() => stream.Dispose();
}
