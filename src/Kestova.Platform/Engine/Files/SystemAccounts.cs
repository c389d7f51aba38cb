namespace Kestova.Platform.Engine.Files;

/// <summary>
/// The system's lists of users and groups (/etc/passwd, /etc/group), asked whether a group holds one user alone: on
/// systems that give each user a group of their own, a folder that group may write is still its owner's alone, as the
/// login services of those systems judge a home folder.
/// </summary>
internal static class SystemAccounts
{
    private const long LargestList = 64L << 20;

    /// <summary>
    /// Whether no user but <paramref name="owner"/> belongs to the group: no other user has it as their first group,
    /// and no other is listed as its member. False where a list cannot be read, or names a member it does not know.
    /// </summary>
    public static bool GroupHoldsOnly(uint group, uint owner)
    {
        if (Lines("/etc/passwd") is not { } users || Lines("/etc/group") is not { } groups) return false;
        var ids = new Dictionary<string, uint>(StringComparer.Ordinal);
        foreach (var user in users)
        {
            // name:password:uid:gid:…
            if (user.Length < 4 || !uint.TryParse(user[2], out var uid) || !uint.TryParse(user[3], out var gid)) continue;
            ids.TryAdd(user[0], uid);
            if (gid == group && uid != owner) return false;
        }

        // name:password:gid:member,member,…
        foreach (var entry in groups.Where(entry => entry.Length >= 4 && uint.TryParse(entry[2], out var gid) && gid == group))
        {
            foreach (var member in entry[3].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!ids.TryGetValue(member, out var uid) || uid != owner) return false;
            }
        }

        return true;
    }

    // The list's lines, each split into its fields; null when it cannot be read.
    private static List<string[]>? Lines(string path)
    {
        var read = RegularFile.Read(path, LargestList);
        if (read.Bytes == null) return null;
        return System.Text.Encoding.UTF8.GetString(read.Bytes).Split('\n')
            .Where(line => line.Length > 0 && !line.StartsWith('#'))
            .Select(line => line.Split(':')).ToList();
    }
}
