using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Skyrune.Cloud.Storage;

/// <summary>
/// A handle of its own on SQLite's log file, to flush it to disk beside the writer. On Linux only the
/// data is flushed (fdatasync), as SQLite itself does; elsewhere the file is flushed whole.
/// </summary>
internal sealed partial class LogFlush : IDisposable
{
    private readonly SafeFileHandle _handle;

    public LogFlush(string file) =>
        _handle = File.OpenHandle(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);

    public void Flush()
    {
        if (!OperatingSystem.IsLinux())
        {
            RandomAccess.FlushToDisk(_handle);
            return;
        }
        int fd = (int)_handle.DangerousGetHandle();
        while (fdatasync(fd) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR) throw new IOException($"The database log could not be flushed to disk (errno {errno}).", errno);
        }
    }

    private const int EINTR = 4;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fdatasync(int fd);

    public void Dispose() => _handle.Dispose();
}
