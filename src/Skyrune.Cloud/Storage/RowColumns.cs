using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SQLitePCL;

namespace Skyrune.Cloud.Storage;

/// <summary>
/// The columns of the row a statement stands on, read from the same SQLite library SQLitePCL loads
/// (e_sqlite3, the one Microsoft.Data.Sqlite brings). SQLitePCL's own calls count the statement's
/// safe handle up and down and switch the GC's mode on every call, which on a page's rows costs more
/// than the reads themselves. These calls do neither: they only read, never block, and the statement
/// stays open while its owner holds it.
/// </summary>
internal static unsafe partial class RowColumns
{
    private const string Library = "e_sqlite3";

    public static int Type(sqlite3_stmt st, int col) => ColumnType(st.DangerousGetHandle(), col);

    public static int Int(sqlite3_stmt st, int col) => ColumnInt(st.DangerousGetHandle(), col);

    public static long Int64(sqlite3_stmt st, int col) => ColumnInt64(st.DangerousGetHandle(), col);

    public static double Double(sqlite3_stmt st, int col) => ColumnDouble(st.DangerousGetHandle(), col);

    /// <summary>A blob's bytes, or a text's UTF-8; valid until the statement moves on.</summary>
    public static ReadOnlySpan<byte> Bytes(sqlite3_stmt st, int col)
    {
        var handle = st.DangerousGetHandle();
        var data = ColumnBlob(handle, col); // before the length, as SQLite asks
        int length = ColumnBytes(handle, col);
        return data == 0 || length == 0 ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>((void*)data, length);
    }

    [LibraryImport(Library, EntryPoint = "sqlite3_column_type"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    private static partial int ColumnType(nint st, int col);

    [LibraryImport(Library, EntryPoint = "sqlite3_column_int"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    private static partial int ColumnInt(nint st, int col);

    [LibraryImport(Library, EntryPoint = "sqlite3_column_int64"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    private static partial long ColumnInt64(nint st, int col);

    [LibraryImport(Library, EntryPoint = "sqlite3_column_double"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    private static partial double ColumnDouble(nint st, int col);

    [LibraryImport(Library, EntryPoint = "sqlite3_column_blob"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    private static partial nint ColumnBlob(nint st, int col);

    [LibraryImport(Library, EntryPoint = "sqlite3_column_bytes"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    private static partial int ColumnBytes(nint st, int col);
}
