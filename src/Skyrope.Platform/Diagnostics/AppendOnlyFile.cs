using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Skyrope.Platform.Diagnostics;

/// <summary>
/// Opens a file for appending so that every write lands at the end of the file as it is at that moment, even
/// when other processes append to the same file: two copies of the program never overwrite each other's lines.
/// (A plain append-mode stream only starts at the end and then writes at its own position.)
/// </summary>
public static partial class AppendOnlyFile
{
    private const int LinuxWriteOnly = 0x1, LinuxCreate = 0x40, LinuxAppend = 0x400, LinuxCloseOnExec = 0x80000;
    private const int MacWriteOnly = 0x1, MacCreate = 0x200, MacAppend = 0x8, MacCloseOnExec = 0x1000000;

    /// <summary>The stream (unbuffered: each write is one append), creating the file and its folder if needed.</summary>
    public static FileStream Open(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        int flags = OperatingSystem.IsLinux() ? LinuxWriteOnly | LinuxCreate | LinuxAppend | LinuxCloseOnExec
            : OperatingSystem.IsMacOS() ? MacWriteOnly | MacCreate | MacAppend | MacCloseOnExec
            : 0;
        if (flags == 0)
        {
            // Windows: the system appends atomically for handles opened for appending only.
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
        }

        int fd = OpenFile(path, flags, Convert.ToInt32("644", 8));
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno is 13 or 1 or 30
                ? new UnauthorizedAccessException($"cannot open '{path}' for appending (error {errno})")
                : new IOException($"cannot open '{path}' for appending (error {errno})", errno);
        }

        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFile(string path, int flags, int mode);
}
