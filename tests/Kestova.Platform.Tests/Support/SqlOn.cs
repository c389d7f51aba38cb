using Microsoft.Data.Sqlite;

namespace Kestova.Platform.Tests.Support;

/// <summary>SQL run on a database file from outside the store, as another program or a hand edit would.</summary>
public static class SqlOn
{
    /// <summary>Runs the statements and gives the first column of the first row, as text ("" when none).</summary>
    public static string Run(string path, string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>A statement of one key run on an open connection: the first column of its first row, as text, or null when there is none.</summary>
    public static string? Scalar(SqliteConnection connection, string sql, string key)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() is { } value and not DBNull ? Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) : null;
    }
}
