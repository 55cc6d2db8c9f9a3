using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace RibbonRoll.Engine;

/// <summary>How <see cref="RegularFile.Read"/> ended.</summary>
internal enum FileReadStatus
{
    Read,
    Missing,
    Folder,

    /// <summary>A FIFO, a device or a socket: reading it could block for ever or never end.</summary>
    NotRegular,
    TooLarge,

    /// <summary>The file system refused (permissions, I/O error); the file may be fine.</summary>
    Failed,
}

internal readonly record struct FileRead(FileReadStatus Status, byte[] Bytes, string Reason);

/// <summary>
/// Reads saves and content files only when they are regular files, and never more than a cap. A link is
/// followed. On Linux and macOS the file is opened without blocking and its type is checked on the opened
/// handle, so a FIFO cannot hang the open and nothing can be swapped in between the check and the read.
/// Elsewhere (Windows, where FIFOs and devices do not sit in folders) only folders are refused before the
/// open; the cap still bounds the read. Thread-safe (no state).
/// </summary>
internal static partial class RegularFile
{
    /// <summary>A save is a few dozen named integers; a megabyte is thousands of times what the game writes.</summary>
    public const int SaveCap = 1 << 20;

    /// <summary>The largest content file (a level) is tens of kilobytes; 16 MiB leaves room for generated meshes.</summary>
    public const int ContentCap = 16 << 20;

    private const int ENOENT = 2;
    private const int ENXIO = 6;
    private const int ENOTDIR = 20;

    private const int S_IFMT = 0xF000;
    private const int S_IFIFO = 0x1000;
    private const int S_IFCHR = 0x2000;
    private const int S_IFDIR = 0x4000;
    private const int S_IFBLK = 0x6000;
    private const int S_IFREG = 0x8000;
    private const int S_IFSOCK = 0xC000;

    /// <summary>The whole file at <paramref name="path"/> if it is a regular file of at most <paramref name="cap"/> bytes.</summary>
    public static FileRead Read(string path, int cap)
    {
        SafeFileHandle handle;
        try
        {
            if (Directory.Exists(path))
            {
                return new FileRead(FileReadStatus.Folder, [], "it is a folder, not a file");
            }

            if (!TryOpen(path, out handle, out var refusal))
            {
                return refusal;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e is FileNotFoundException or DirectoryNotFoundException
                ? new FileRead(FileReadStatus.Missing, [], e.Message)
                : new FileRead(FileReadStatus.Failed, [], e.Message);
        }

        using (handle)
        {
            var type = TypeOf(handle);
            if (type != S_IFREG)
            {
                return type == S_IFDIR
                    ? new FileRead(FileReadStatus.Folder, [], "it is a folder, not a file")
                    : new FileRead(FileReadStatus.NotRegular, [], $"it is {Describe(type)}, not a regular file");
            }

            try
            {
                return ReadCapped(handle, cap);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new FileRead(FileReadStatus.Failed, [], e.Message);
            }
        }
    }

    /// <summary>
    /// Whether <paramref name="path"/> is a FIFO (or a link to one), found without blocking. For files about to be
    /// opened for writing, which waits on a FIFO until someone reads it. The check and the open are two steps, so
    /// this catches a mistake in the folder, not someone racing to swap the file.
    /// </summary>
    public static bool IsFifo(string path)
    {
        try
        {
            if ((!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) || !TryOpen(path, out var handle, out _))
            {
                return false;
            }

            using (handle)
            {
                return TypeOf(handle) == S_IFIFO;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Asks the system to write <paramref name="folder"/>'s entries to disk, so a rename into it survives a power
    /// cut. False where that cannot be done (Windows has no such call; some file systems refuse it); harmless then.
    /// </summary>
    public static bool FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return false;
        }

        var fd = Native.Open(folder, OpenFlags(), 0);
        if (fd < 0)
        {
            return false;
        }

        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        return Native.FSync(handle) == 0;
    }

    private static bool TryOpen(string path, out SafeFileHandle handle, out FileRead refusal)
    {
        refusal = default;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return true;
        }

        var fd = Native.Open(path, OpenFlags(), 0);
        if (fd >= 0)
        {
            handle = new SafeFileHandle(fd, ownsHandle: true);
            return true;
        }

        handle = null!;
        var errno = Marshal.GetLastPInvokeError();
        refusal = errno switch
        {
            ENOENT or ENOTDIR => new FileRead(FileReadStatus.Missing, [], "it does not exist"),
            // Opening a socket's name is refused with "no such device or address".
            ENXIO => new FileRead(FileReadStatus.NotRegular, [], "it is a socket or a device, not a regular file"),
            _ => new FileRead(FileReadStatus.Failed, [], Marshal.GetPInvokeErrorMessage(errno)),
        };
        return false;
    }

    private static FileRead ReadCapped(SafeFileHandle handle, int cap)
    {
        // The length is a hint only: the file may grow while it is read, and the cap is what holds.
        var hint = RandomAccess.GetLength(handle);
        var buffer = new byte[(int)Math.Min(Math.Max(hint, 0), cap) + 1];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > cap)
                {
                    return new FileRead(FileReadStatus.TooLarge, [], $"it is larger than {cap / (1 << 20)} MiB");
                }

                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)cap + 1));
            }

            var n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0)
            {
                return new FileRead(FileReadStatus.Read, buffer[..total], "");
            }

            total += n;
        }
    }

    /// <summary>
    /// The S_IFMT bits of the opened file. When the system cannot say (a C library without statx), the file is
    /// taken as regular: the open did not block, a FIFO then reads as empty and a device stops at the cap.
    /// </summary>
    private static int TypeOf(SafeFileHandle handle)
    {
        var buffer = new byte[256];
        try
        {
            if (OperatingSystem.IsLinux())
            {
                // statx's buffer has the same layout on every architecture, unlike struct stat.
                return Native.Statx(handle, "", AtEmptyPath, StatxType, buffer) == 0 ? BitConverter.ToUInt16(buffer, 28) & S_IFMT : S_IFREG;
            }

            if (OperatingSystem.IsMacOS())
            {
                // 64-bit inode struct stat: st_mode follows a 4-byte st_dev.
                var result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? Native.FStatMacX64(handle, buffer) : Native.FStatMac(handle, buffer);
                return result == 0 ? BitConverter.ToUInt16(buffer, 4) & S_IFMT : S_IFREG;
            }
        }
        catch (EntryPointNotFoundException)
        {
            return S_IFREG;
        }

        return (File.GetAttributes(handle) & FileAttributes.Directory) != 0 ? S_IFDIR : S_IFREG;
    }

    private static string Describe(int type) => type switch
    {
        S_IFIFO => "a FIFO (named pipe)",
        S_IFCHR or S_IFBLK => "a device",
        S_IFSOCK => "a socket",
        _ => "not a plain file",
    };

    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;

    /// <summary>O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC: the same on every Linux architecture .NET runs on, other numbers on macOS.</summary>
    private static int OpenFlags() => OperatingSystem.IsMacOS() ? 0x4 | 0x20000 | 0x1000000 : 0x800 | 0x100 | 0x80000;

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Open(string path, int flags, int mode);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static partial int FSync(SafeFileHandle fd);

        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Statx(SafeFileHandle dirfd, string path, int flags, uint mask, byte[] buffer);

        [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
        public static partial int FStatMac(SafeFileHandle fd, byte[] buffer);

        [LibraryImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
        public static partial int FStatMacX64(SafeFileHandle fd, byte[] buffer);
    }
}
