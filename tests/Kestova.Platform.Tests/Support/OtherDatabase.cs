using Microsoft.Data.Sqlite;

namespace Kestova.Platform.Tests.Support;

/// <summary>A database of another program, for the files of it that can end up beside the game's.</summary>
public static class OtherDatabase
{
    /// <summary>
    /// Its rollback journal as a kill of its program leaves it: taken while a transaction that changes every page of
    /// that database has written some of them into the file, so SQLite would roll it back into any database beside it.
    /// </summary>
    public static byte[] HotJournal()
    {
        using var other = new TempFolder();
        var path = Path.Combine(other.Path, "other.db");
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        Run(connection, "PRAGMA journal_mode=DELETE; CREATE TABLE other (x BLOB); " +
                        "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 300) INSERT INTO other SELECT zeroblob(3000) FROM n");
        using var transaction = connection.BeginTransaction();
        Run(connection, "PRAGMA cache_size=2; UPDATE other SET x = randomblob(3000)");
        var journal = File.ReadAllBytes(path + "-journal");
        transaction.Rollback();
        return journal;
    }

    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
