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
}
