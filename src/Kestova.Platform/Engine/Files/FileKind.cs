using System.Runtime.InteropServices;

namespace Kestova.Platform.Engine.Files;

/// <summary>
/// What a path names past its links, asked of the system without opening it: opening a named pipe waits for a
/// writer, and opening a device can act on it, so a file the game reads (its settings database, the resource
/// update's version list, the build's settings) is only opened once it is known to be a regular one.
/// </summary>
public static class FileKind
{
    // The file type bits of a mode.
    internal const int Regular = 0x8000;
    internal const int Folder = 0x4000;
    internal const int Link = 0xA000;

    /// <summary>
    /// Null when the path is a regular file or names nothing (a new one may be made there); else what is there in a
    /// file's place ("it is a named pipe, not a file") or why it cannot be looked at (its folder cannot be entered, a
    /// part of its path is a file). A settings database at such a path is neither opened nor written, and nothing
    /// is made beside it.
    /// </summary>
    public static string? NotAFile(string path)
    {
        var (type, error) = Examine(path);
        if (error == LinuxFileCalls.NoSuchFile) return null;
        if (error == 0) return type == Regular ? null : $"it is {Name(type)}, not a file";

        // The folder above is looked at to say which part of the path keeps the file out of reach.
        var folder = Path.GetDirectoryName(path);
        var (folderType, folderError) = folder == null ? (0, error) : Examine(folder);
        if (folderError == 0 && folderType != Folder) return $"{folder} is {Name(folderType)}, not a folder";
        if (folderError == 0 && error == LinuxFileCalls.NotAllowed) return $"its folder {folder} cannot be entered ({Marshal.GetPInvokeErrorMessage(error)})";
        return $"it cannot be reached ({Marshal.GetPInvokeErrorMessage(error)})";
    }

    /// <summary>
    /// Why a file that <paramref name="given"/> names, reached past its links at <paramref name="reached"/>, can be
    /// neither read nor made there: what <see cref="NotAFile"/> tells, or, for a link to nothing, that the folder it
    /// leads into is not there (only the folder of the path itself is made when it is missing), or that a link on the
    /// way leads where the game cannot name (<see cref="Unfollowed"/>). Null when it can be.
    /// </summary>
    public static string? OutOfReach(string given, string reached) =>
        NotAFile(reached) ?? (Unfollowed(given, reached) ? UnnamedTarget
            : reached != given && Path.GetDirectoryName(reached) is { } folder && !Directory.Exists(folder)
            ? $"it is reached by a link, and its folder {folder} is not there" : null);

    /// <summary>Why a file reached by a link that <see cref="Unfollowed"/> tells is out of reach.</summary>
    public const string UnnamedTarget = "it is reached by a link whose target is not UTF-8 text, which the game cannot name";

    /// <summary>
    /// Whether <paramref name="given"/> is a link that was not followed to the file it reaches at
    /// <paramref name="reached"/> (<see cref="Preferences.DatabaseFiles.FinalPath"/>): one whose target, or a
    /// target on its way, is not UTF-8 text, so that no name the game gives reaches what the system reaches. A loop of
    /// links, which the system follows no further either, is not one.
    /// </summary>
    public static bool Unfollowed(string given, string reached) =>
        reached == given && Examine(given, followLinks: false) is (Link, 0) && Examine(given).Error != LinuxFileCalls.TooManyLinks;

    /// <summary>Whether the path reaches a regular file past its links: a link to nothing, or a loop of links, reaches none.</summary>
    public static bool IsFile(string path) => Examine(path) is (Regular, 0);

    /// <summary>What stands at the path when it is there but is no regular file ("a folder", "a named pipe"), else null.</summary>
    public static string? OtherThanAFile(string path) => Examine(path) is (var type, 0) && type != Regular ? Name(type) : null;

    /// <summary>
    /// What stands at the path in a regular file's place, past its links: what <see cref="OtherThanAFile"/> tells, or,
    /// for a link that reaches nothing, "a link to nothing" ("a loop of links"). Null when a regular file or nothing is there.
    /// </summary>
    public static string? NoFileAt(string path)
    {
        if (OtherThanAFile(path) is { } other) return other;
        if (Examine(path, followLinks: false) is not (Link, 0)) return null;
        var (_, error) = Examine(path);
        return error == 0 ? null : error == LinuxFileCalls.TooManyLinks ? "a loop of links" : error == LinuxFileCalls.NoSuchFile ? "a link to nothing"
            : $"a link that reaches no file ({Marshal.GetPInvokeErrorMessage(error)})";
    }

    /// <summary>What the file type bits of a mode name: "a file", "a folder", "a link", "a named pipe", …</summary>
    internal static string Name(int type) => type switch
    {
        Regular => "a file",
        Folder => "a folder",
        Link => "a link",
        0x1000 => "a named pipe",
        0x2000 or 0x6000 => "a device",
        0xC000 => "a socket",
        _ => "something other than a file",
    };

    /// <summary>
    /// The file type bits of what the path names, past its links or, without <paramref name="followLinks"/>, of the
    /// entry itself (a link is then a link), or the error that kept it from being looked at. Where the system cannot
    /// be asked, a path that is there is taken for a link, a folder or a file as .NET tells them apart.
    /// </summary>
    internal static (int Type, int Error) Examine(string path, bool followLinks = true)
    {
        if (LinuxFileCalls.LookAvailable)
        {
            var answer = new byte[256];
            var flags = followLinks ? 0 : LinuxFileCalls.NoFollow;
            if (LinuxFileCalls.StatX(LinuxFileCalls.WorkingFolder, path, flags, LinuxFileCalls.TypeOnly, answer) == 0) return (TypeOf(answer), 0);
            return (0, Marshal.GetLastPInvokeError());
        }

        if (!followLinks && new FileInfo(path).LinkTarget != null) return (Link, 0);
        return Directory.Exists(path) ? (Folder, 0) : File.Exists(path) ? (Regular, 0) : (0, LinuxFileCalls.NoSuchFile);
    }

    /// <summary>The file type bits of a statx answer.</summary>
    internal static int TypeOf(byte[] statxAnswer) => BitConverter.ToUInt16(statxAnswer, LinuxFileCalls.ModeOffset) & LinuxFileCalls.TypeBits;
}
