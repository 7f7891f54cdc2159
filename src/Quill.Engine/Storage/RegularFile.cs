using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quill.Engine.Storage;

/// <summary>
/// Tells a plain file from a named pipe, a device or a folder without blocking: opening a named pipe for reading
/// waits for a writer, so the file is opened without waiting and asked whether it can seek.
/// </summary>
public static partial class RegularFile
{
    private const int O_RDONLY = 0;
    private const int O_NONBLOCK = 0x800;
    private const int O_CLOEXEC = 0x80000;

    public static bool Is(string path)
    {
        if (Directory.Exists(path))
        {
            return false;
        }
        if (!OperatingSystem.IsLinux())
        {
            return File.Exists(path);
        }
        var fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            // not openable at all (no right to read it, gone): reading will report why
            return true;
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            using var stream = new FileStream(handle, FileAccess.Read, 1);
            return stream.CanSeek;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);
}
