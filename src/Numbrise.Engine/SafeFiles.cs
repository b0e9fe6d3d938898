using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Numbrise.Engine;

/// <summary>What sits at a path, without following a final link.</summary>
public enum FileKind { Missing, Regular, Directory, Link, Other }

/// <summary>
/// File operations for a data folder that someone else may have tampered with: the kind of a path
/// without opening it (a FIFO blocks an open), real paths, and atomic writes through a temporary
/// file created fresh, so a planted link never redirects a write.
/// </summary>
public static class SafeFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28; // stx_mode in struct statx, the same on every architecture
    private const uint StatxIno = 0x100;
    private const int InoOffset = 32; // stx_ino

    [ThreadStatic] private static byte[]? _statBuffer;

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr realpath(string path, IntPtr resolved);

    [DllImport("libc")]
    private static extern void free(IntPtr p);

    /// <summary>The kind of the path itself (a link is reported as a link), or of what it finally names.</summary>
    public static FileKind KindOf(string path, bool followLinks = false)
    {
        if (!OperatingSystem.IsLinux()) return Fallback(path, followLinks);
        var buffer = _statBuffer ??= new byte[256];
        try
        {
            if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer) != 0) return FileKind.Missing;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Fallback(path, followLinks);
        }
        var mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            _ => FileKind.Other,
        };
    }

    /// <summary>The inode number the path itself names (a link's own), or -1 when there is none or it cannot be told.</summary>
    public static long InodeOf(string path)
    {
        if (!OperatingSystem.IsLinux()) return -1;
        var buffer = _statBuffer ??= new byte[256];
        try
        {
            if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxIno, buffer) != 0) return -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
        return (long)BitConverter.ToUInt64(buffer, InoOffset);
    }

    private const uint StatxNlink = 0x4;
    private const int NlinkOffset = 16; // stx_nlink

    /// <summary>How many names the file at the path has (a link itself counts as one), or 0 when it cannot be told.</summary>
    public static int LinkCount(string path)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        var buffer = _statBuffer ??= new byte[256];
        try
        {
            if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxNlink, buffer) != 0) return 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
        return (int)BitConverter.ToUInt32(buffer, NlinkOffset);
    }

    private const uint StatxUid = 0x8;
    private const int UidOffset = 20; // stx_uid

    /// <summary>The user id owning the path itself, or -1 when it cannot be told.</summary>
    public static long OwnerOf(string path)
    {
        if (!OperatingSystem.IsLinux()) return -1;
        var buffer = _statBuffer ??= new byte[256];
        try
        {
            if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxUid, buffer) != 0) return -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
        return BitConverter.ToUInt32(buffer, UidOffset);
    }

    [DllImport("libc")]
    private static extern uint geteuid();

    [DllImport("libc", SetLastError = true)]
    private static extern int access(string path, int mode);

    /// <summary>The user this process acts as, or -1 when it cannot be told.</summary>
    public static long CurrentUser()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try { return geteuid(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    /// <summary>Whether this process may create and remove entries in the folder.</summary>
    public static bool CanWriteInto(string folder)
    {
        if (!OperatingSystem.IsLinux()) return true;
        try { return access(folder, 2 /* W_OK */ | 1 /* X_OK */) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }

    /// <summary>The account name of a user id (from /etc/passwd), else "user N".</summary>
    public static string UserName(long uid)
    {
        var number = uid.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            foreach (var line in File.ReadLines("/etc/passwd"))
            {
                var f = line.Split(':');
                if (f.Length > 2 && f[2] == number) return f[0];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return "user " + number;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statvfs(string path, byte[] buffer);

    /// <summary>The bytes an ordinary user may still write on the file system holding the path, or -1 when it cannot be told.</summary>
    public static long FreeBytes(string path)
    {
        if (!OperatingSystem.IsLinux()) return -1;
        var buffer = _statBuffer ??= new byte[256];
        try
        {
            if (statvfs(path, buffer) != 0) return -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
        // struct statvfs: f_bsize, f_frsize, f_blocks, f_bfree, f_bavail, each 64 bits on a 64-bit system.
        if (IntPtr.Size != 8) return -1;
        var fragment = BitConverter.ToUInt64(buffer, 8);
        var available = BitConverter.ToUInt64(buffer, 32);
        return (long)Math.Min(available * fragment, long.MaxValue);
    }

    private static FileKind Fallback(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path) && info.LinkTarget == null) return FileKind.Missing;
        if (!followLinks && info.LinkTarget != null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>The path with every link resolved, or null when it does not exist.</summary>
    public static string? RealPath(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return Path.GetFullPath(path);
        var p = realpath(path, IntPtr.Zero);
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { free(p); }
    }

    /// <summary>Whether <paramref name="path"/> lies inside <paramref name="folder"/> (both already resolved).</summary>
    public static bool IsInside(string path, string folder)
    {
        var prefix = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>The name prefix of the temporary files <see cref="WriteAtomically"/> leaves behind when killed.</summary>
    public static string TempPrefix(string path) => Path.GetFileName(path) + ".tmp-";

    /// <summary>
    /// Writes the bytes to a fresh, uniquely named file beside <paramref name="path"/> (an exclusive
    /// create, which never follows a link), optionally forces it to disk, and renames it over the path.
    /// The rename replaces a link at the path rather than writing through it.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = true, Func<SafeFileHandle, int>? flush = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var tmp = Path.Combine(dir, TempPrefix(path) + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant());
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: false);
                // A flush the disk refused is a write that did not happen: the good save must stay.
                if (flushToDisk && (flush ?? Fsync)(fs.SafeFileHandle) is var errno and not 0)
                    throw new IOException($"could not flush {tmp} to disk ({ErrorName(errno)})", errno);
            }
            if (KindOf(path) == FileKind.Directory) throw new IOException($"{path} is a folder");
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    // fsync as a program of the system would call it: looked up in the process's own scope, so a
    // library loaded ahead (a fault injector, a sandbox) sees it, as it sees the runtime's own calls.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl, SetLastError = true)]
    private delegate int FsyncCall(int fd);

    private static readonly FsyncCall? FsyncEntry =
        OperatingSystem.IsLinux() && (NativeLibrary.TryGetExport(NativeLibrary.GetMainProgramHandle(), "fsync", out var f) ||
            NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "fsync", out f))
            ? Marshal.GetDelegateForFunctionPointer<FsyncCall>(f)
            : null;

    /// <summary>Forces a file's data to disk: 0, or the error number of the failure.</summary>
    public static int Fsync(SafeFileHandle file)
    {
        if (FsyncEntry != null)
        {
            var added = false;
            file.DangerousAddRef(ref added);
            try
            {
                var fd = (int)file.DangerousGetHandle();
                while (true)
                {
                    if (FsyncEntry(fd) == 0) return 0;
                    var errno = Marshal.GetLastPInvokeError();
                    if (errno != EIntr) return errno;
                }
            }
            finally
            {
                if (added) file.DangerousRelease();
            }
        }
        try { RandomAccess.FlushToDisk(file); return 0; }
        catch (IOException e) { return e.HResult != 0 ? e.HResult : EIo; }
    }

    private const int EIntr = 4;
    private const int EIo = 5;

    private static string ErrorName(int errno) => errno switch
    {
        EIo => "EIO, an input/output error",
        28 => "ENOSPC, no space left on the device",
        122 => "EDQUOT, the disk quota is used up",
        30 => "EROFS, a read-only file system",
        _ => "error " + errno.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>Removes temporary files a killed writer left beside <paramref name="path"/>.</summary>
    public static void RemoveStaleTemps(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        try
        {
            foreach (var f in Directory.EnumerateFileSystemEntries(dir, TempPrefix(path) + "*"))
                if (KindOf(f) is FileKind.Regular or FileKind.Link) File.Delete(f);
            var old = path + ".tmp";
            if (KindOf(old) is FileKind.Regular or FileKind.Link) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"files: could not tidy {dir}: {e.Message}");
        }
    }
}

/// <summary>What taking the data folder's lock came to.</summary>
public enum FolderLockState
{
    /// <summary>This game holds the lock.</summary>
    Taken,
    /// <summary>No lock can be had here (a folder that cannot be written, a lock file that cannot be opened): the game plays on without it.</summary>
    Unavailable,
    /// <summary>Another running game holds it: this one must not start.</summary>
    HeldElsewhere,
    /// <summary>Something that is not a plain file sits where the lock goes: this one must not start.</summary>
    NotAFile,
}

/// <summary>
/// An advisory lock on a data folder: one running game per folder. The lock belongs to the open file,
/// so the system drops it when the process ends in any way, and a hard kill never leaves it stale.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "numbrise.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>The lock, or null with a message fit for the player.</summary>
    public static DataFolderLock? TryTake(string dataFolder, out string? error)
    {
        var taken = Take(dataFolder, out _, out var message);
        error = taken == null ? message : null;
        return taken;
    }

    /// <summary>
    /// The lock, or null. <paramref name="state"/> says whether the game may start without it;
    /// <paramref name="message"/>, fit for the player, says why it must not, or what is wrong though
    /// it may (with the fix), or is null when all is well.
    /// </summary>
    public static DataFolderLock? Take(string dataFolder, out FolderLockState state, out string? message)
    {
        var path = Path.Combine(dataFolder, FileName);
        message = null;
        try { Directory.CreateDirectory(dataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            state = FolderLockState.Unavailable;
            message = $"cannot make the data folder '{dataFolder}' ({e.Message}); playing on, but progress is not being saved";
            return null;
        }
        if (SafeFiles.KindOf(path) is not (FileKind.Missing or FileKind.Regular))
        {
            state = FolderLockState.NotAFile;
            message = $"'{path}' is not a plain file; remove it to start the game with this folder";
            return null;
        }
        try
        {
            // FileShare.None takes flock(LOCK_EX | LOCK_NB) on the file.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            fs.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            fs.Write(pid);
            fs.Flush();
            state = FolderLockState.Taken;
            return new DataFolderLock(fs);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(path) && IsLockedElsewhere(path))
        {
            state = FolderLockState.HeldElsewhere;
            message = $"the game is already running with the data folder '{dataFolder}'";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WithoutWriting(dataFolder, path, e, out state, out message);
        }
    }

    // The lock file cannot be written: a folder that cannot be written, or a lock file another user left.
    // A file that can still be read still holds the lock (flock works on a file opened for reading).
    private static DataFolderLock? WithoutWriting(string dataFolder, string path, Exception why, out FolderLockState state, out string? message)
    {
        if (SafeFiles.KindOf(path) == FileKind.Missing)
        {
            state = FolderLockState.Unavailable;
            message = $"the data folder '{dataFolder}' cannot be written ({why.Message}); playing on, but progress is not being saved";
            return null;
        }
        var owner = SafeFiles.OwnerOf(path);
        var me = SafeFiles.CurrentUser();
        var fix = owner != me && owner >= 0
            ? (SafeFiles.CanWriteInto(dataFolder) ? "rm" : "sudo rm") + $" '{path}'"
            : $"chmod u+rw '{path}'";
        var whose = owner != me && owner >= 0 ? $"was left by another user ({SafeFiles.UserName(owner)}) and cannot be written by this one" : "cannot be written (its permissions)";
        try
        {
            var held = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            state = FolderLockState.Taken;
            message = $"the lock file '{path}' {whose}; the game holds it for reading and plays on. To fix it: {fix}";
            return new DataFolderLock(held);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            state = FolderLockState.HeldElsewhere;
            message = $"the game is already running with the data folder '{dataFolder}'";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            state = FolderLockState.Unavailable;
            message = $"the lock file '{path}' {whose} or read ({e.Message}); the game plays on without the lock, so make sure no other copy runs with this folder. To fix it: {fix}";
            return null;
        }
    }

    private static bool IsLockedElsewhere(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public void Dispose() => _file.Dispose();
}
