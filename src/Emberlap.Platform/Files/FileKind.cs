using System.Runtime.InteropServices;

namespace Emberlap.Platform.Files;

/// <summary>What a path names on disk: the .NET file API tells a folder from a file, but not a device, a pipe
/// or a socket from a regular file (all are "files" of length 0), so the kind is asked of the system.</summary>
public enum FileKind { Missing, Regular, Folder, Link, Other, Unknown }

public static partial class FileKinds
{
    // The runtime's own layer over stat(2), shipped with every .NET: its status record begins with its flags
    // and the mode, whose type bits it gives in these values on every Unix.
    private const int TypeMask = 0xF000, Regular = 0x8000, Folder = 0x4000, Link = 0xA000;

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Stat(string path, byte* status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int LStat(string path, byte* status);

    /// <summary>The kind of what <paramref name="path"/> names; a link is followed unless <paramref name="followLink"/> is false.
    /// <see cref="FileKind.Unknown"/> where the system cannot be asked (the caller then relies on its other checks).</summary>
    public static unsafe FileKind Of(string path, bool followLink = true)
    {
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(path)) return FileKind.Folder;
            if (!File.Exists(path)) return FileKind.Missing;
            return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? FileKind.Other : FileKind.Regular;
        }
        // Larger than the record on any version, so a field added at its end never runs past the buffer.
        byte* status = stackalloc byte[512];
        int result;
        try
        {
            result = followLink ? Stat(path, status) : LStat(path, status);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return FileKind.Unknown;
        }
        if (result != 0) return File.Exists(path) || Directory.Exists(path) ? FileKind.Unknown : FileKind.Missing;
        return (*(int*)(status + 4) & TypeMask) switch
        {
            Regular => FileKind.Regular,
            Folder => FileKind.Folder,
            Link => FileKind.Link,
            _ => FileKind.Other,
        };
    }
}
