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

    /// <summary>
    /// Starts writing the file's changed pages to disk without waiting for them, nor asking the disk
    /// to empty its cache (Linux); elsewhere a full flush.
    /// </summary>
    public static void StartWriteback(SafeFileHandle file)
    {
        if (!OperatingSystem.IsLinux())
        {
            RandomAccess.FlushToDisk(file);
            return;
        }
        // Only a hint to the kernel: a failure leaves the pages to its own writeback.
        _ = sync_file_range((int)file.DangerousGetHandle(), 0, 0, SYNC_FILE_RANGE_WRITE);
    }

    private const int EINTR = 4;
    private const uint SYNC_FILE_RANGE_WRITE = 2;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sync_file_range(int fd, long offset, long nbytes, uint flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fdatasync(int fd);

    public void Dispose() => _handle.Dispose();
}
