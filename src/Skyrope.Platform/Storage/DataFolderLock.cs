namespace Skyrope.Platform.Storage;

/// <summary>
/// Claims a data folder for one running program: an exclusive lock on a small file in it, held until disposed.
/// The operating system drops the lock when the process ends, however it ends, so a crash never leaves the
/// folder claimed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "settings.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>The lock on <paramref name="directory"/>, or null when another program holds it or it cannot be taken.</summary>
    public static DataFolderLock? TryAcquire(string directory, out bool heldByAnother)
    {
        heldByAnother = false;
        try
        {
            var file = new FileStream(Path.Combine(directory, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(file);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            heldByAnother = true;
            return null;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    // The lock already taken: EWOULDBLOCK on Linux (11) and macOS (35), ERROR_SHARING_VIOLATION (32) on Windows.
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) == 32 : e.HResult is 11 or 35;

    public void Dispose() => _file.Dispose();
}
