using System.Globalization;

namespace Kestova.Platform.Engine.Files;

/// <summary>
/// The system's lists of users and groups (/etc/passwd, /etc/group), read once, at the first look: asked whether a
/// group holds one user alone (on systems that give each user a group of their own, a folder that group may write is
/// still its owner's alone, as the login services of those systems judge a home folder), and for the names a refusal
/// tells.
/// </summary>
internal static class SystemAccounts
{
    private const long LargestList = 64L << 20;

    private static readonly Lazy<Accounts?> Lists = new(Read);

    /// <summary>
    /// Whether no user but <paramref name="owner"/> belongs to the group: a list names it (as a group, or as a user's
    /// first group), no other user has it as their first group, and no other is listed as its member. False where a
    /// list cannot be read, names a member it does not know, or neither names the group: a group the lists do not
    /// know (one a directory service gives) may hold anyone.
    /// </summary>
    public static bool GroupHoldsOnly(uint group, uint owner)
    {
        if (Lists.Value is not { } lists) return false;
        var named = false;
        foreach (var user in lists.Users.Where(user => user.Group == group))
        {
            if (user.Id != owner) return false;
            named = true;
        }

        foreach (var entry in lists.Groups.Where(entry => entry.Id == group))
        {
            named = true;
            if (entry.Members.Any(member => !lists.UserIds.TryGetValue(member, out var id) || id != owner)) return false;
        }

        return named;
    }

    /// <summary>The user's name as the list gives it, else its number.</summary>
    public static string UserName(uint id) =>
        Lists.Value?.Users.FirstOrDefault(user => user.Id == id).Name ?? id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The group's name as the list gives it, else its number.</summary>
    public static string GroupName(uint id) =>
        Lists.Value?.Groups.FirstOrDefault(entry => entry.Id == id).Name ?? id.ToString(CultureInfo.InvariantCulture);

    private static Accounts? Read()
    {
        if (Lines("/etc/passwd") is not { } userLines || Lines("/etc/group") is not { } groupLines) return null;

        // name:password:uid:gid:…
        var users = new List<(string Name, uint Id, uint Group)>();
        foreach (var user in userLines)
        {
            if (user.Length >= 4 && uint.TryParse(user[2], out var id) && uint.TryParse(user[3], out var group)) users.Add((user[0], id, group));
        }

        // name:password:gid:member,member,…
        var groups = new List<(string Name, uint Id, string[] Members)>();
        foreach (var entry in groupLines)
        {
            if (entry.Length >= 4 && uint.TryParse(entry[2], out var id))
            {
                groups.Add((entry[0], id, entry[3].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)));
            }
        }

        var userIds = new Dictionary<string, uint>(StringComparer.Ordinal);
        foreach (var (name, id, _) in users) userIds.TryAdd(name, id);
        return new Accounts(users, groups, userIds);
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

    private sealed record Accounts(List<(string Name, uint Id, uint Group)> Users, List<(string Name, uint Id, string[] Members)> Groups, Dictionary<string, uint> UserIds);
}
