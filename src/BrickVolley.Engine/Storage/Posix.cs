using System.Runtime.InteropServices;

namespace BrickVolley.Engine.Storage;

/// <summary>What a path names once links are followed.</summary>
public enum PathKind { Missing, RegularFile, Folder, Other }

/// <summary>The few libc calls .NET does not expose: syncing a folder, resolving links, file types.</summary>
internal static partial class Posix
{
    private const int OpenReadOnly = 0;
    private const int OpenCloseOnExec = 0x80000;

    public static bool Available => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>Puts a folder's entries (a rename into it) on the device; false when that could not be done.</summary>
    public static bool SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            int fd = Open(folder, OpenReadOnly | OpenCloseOnExec);
            if (fd < 0) return false;
            bool ok = Fsync(fd) == 0;
            ok &= Close(fd) == 0;
            return ok;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The path with every link and "." or ".." resolved, or null when it does not exist.</summary>
    public static string? RealPath(string path)
    {
        if (!Available) return null;
        try
        {
            IntPtr p = RealPathNative(path, IntPtr.Zero);
            if (p == IntPtr.Zero) return null;
            try { return Marshal.PtrToStringUTF8(p); }
            finally { Free(p); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int StatxSize = 256;
    private const int TypeMask = 0xF000;
    private const int TypeRegular = 0x8000;
    private const int TypeFolder = 0x4000;
    private const int TypeFifo = 0x1000;
    private const int TypeCharDevice = 0x2000;
    private const int TypeBlockDevice = 0x6000;
    private const int TypeSocket = 0xC000;

    /// <summary>
    /// What <paramref name="path"/> is, links followed, with a word for the kinds that are neither
    /// file nor folder. .NET reports a FIFO or a device as an ordinary empty file, and opening a FIFO
    /// blocks until someone writes to it, so the kind has to be known before the file is opened.
    /// </summary>
    public static (PathKind kind, string what) KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                Span<byte> buffer = stackalloc byte[StatxSize];
                if (Statx(AtCurrentFolder, path, 0, StatxType, ref buffer[0]) == 0)
                {
                    int mode = BitConverter.ToUInt16(buffer.Slice(StatxModeOffset, 2));
                    return (mode & TypeMask) switch
                    {
                        TypeRegular => (PathKind.RegularFile, "a file"),
                        TypeFolder => (PathKind.Folder, "a folder"),
                        TypeFifo => (PathKind.Other, "a named pipe"),
                        TypeCharDevice => (PathKind.Other, "a character device"),
                        TypeBlockDevice => (PathKind.Other, "a block device"),
                        TypeSocket => (PathKind.Other, "a socket"),
                        _ => (PathKind.Other, "not a regular file"),
                    };
                }
                int error = Marshal.GetLastPInvokeError();
                // ENOENT: nothing there, or a link that points nowhere (then the link is in the way);
                // ENOTDIR: a file stands where a folder of the path should be, so nothing is there.
                if (error == 2) return new FileInfo(path).LinkTarget != null ? (PathKind.Other, "a broken link") : (PathKind.Missing, "nothing");
                if (error == 20) return (PathKind.Missing, "nothing");
                if (error != 38) return (PathKind.Other, "unreachable (error " + error + ")"); // 38: no statx in this kernel
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        if (Directory.Exists(path)) return (PathKind.Folder, "a folder");
        return File.Exists(path) ? (PathKind.RegularFile, "a file") : (PathKind.Missing, "nothing");
    }

    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const int TypeLink = 0xA000;
    private const int OpenNonBlocking = 0x800;

    /// <summary>Whether the entry at <paramref name="path"/> is itself a symbolic link (false when unknown).</summary>
    public static bool IsLink(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                Span<byte> buffer = stackalloc byte[StatxSize];
                if (Statx(AtCurrentFolder, path, AtSymlinkNoFollow, StatxType, ref buffer[0]) == 0)
                    return (BitConverter.ToUInt16(buffer.Slice(StatxModeOffset, 2)) & TypeMask) == TypeLink;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading only if what is opened is a regular file: the open
    /// does not wait (a pipe that took a file's place since it was looked at opens at once) and the
    /// opened thing's kind is checked. Null with the reason otherwise; null and no reason where the
    /// system has no such calls (the caller opens the usual way).
    /// </summary>
    public static Microsoft.Win32.SafeHandles.SafeFileHandle? OpenRegularFile(string path, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            int fd = Open(path, OpenReadOnly | OpenNonBlocking | OpenCloseOnExec);
            if (fd < 0)
            {
                problem = "it cannot be opened (error " + Marshal.GetLastPInvokeError() + ")";
                return null;
            }
            var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
            Span<byte> buffer = stackalloc byte[StatxSize];
            if (Statx(fd, "", AtEmptyPath, StatxType, ref buffer[0]) != 0 || (BitConverter.ToUInt16(buffer.Slice(StatxModeOffset, 2)) & TypeMask) != TypeRegular)
            {
                handle.Dispose();
                problem = "it is no longer a regular file";
                return null;
            }
            return handle;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int folderFd, string path, int flags, uint mask, ref byte buffer);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr RealPathNative(string path, IntPtr resolved);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void Free(IntPtr p);
}
