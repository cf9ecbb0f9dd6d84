using Microsoft.Data.Sqlite;

namespace EightBall.Services.Backend.Store;

/// <summary>
/// Looks at an existing database file before the store writes anything to it: a damaged file must
/// stop the start with a clear reason, never be upgraded, repaired or replaced behind the player's back.
/// </summary>
internal static class DatabaseFileCheck
{
    /// <summary>Throws <see cref="ServicesDatabaseException"/> when <paramref name="path"/> exists and is not a sound SQLite database.</summary>
    public static void RequireSound(string path)
    {
        if (Directory.Exists(path)) throw new ServicesDatabaseException(path, "is a folder, not a file");
        FileInfo file;
        try
        {
            file = new FileInfo(path);
            if (!file.Exists) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServicesDatabaseException(path, "cannot be read (" + e.Message + ")", e);
        }
        // An empty file is what SQLite itself leaves before the first write: a new database.
        if (file.Length == 0) return;

        // Without a write-ahead log beside it the file alone is the database: read it as immutable, so
        // not even the shared-memory index is made beside a file that may be refused.
        var source = File.Exists(path + "-wal") ? path : "file:" + Uri.EscapeDataString(Path.GetFullPath(path)).Replace("%2F", "/") + "?immutable=1";
        var readOnly = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        List<string> findings = [];
        try
        {
            using var connection = new SqliteConnection(readOnly);
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA integrity_check;";
            using var reader = command.ExecuteReader();
            while (reader.Read()) findings.Add(reader.IsDBNull(0) ? "" : reader.GetString(0));
        }
        catch (SqliteException e)
        {
            var problem = e.SqliteErrorCode switch
            {
                26 => "is not a database (or is encrypted)",
                11 => "is damaged (" + e.Message.Split('\n')[0] + ")",
                14 => "cannot be opened (" + e.Message.Split('\n')[0] + ")",
                _ => "cannot be read as a database (" + e.Message.Split('\n')[0] + ")",
            };
            throw new ServicesDatabaseException(path, problem, e);
        }
        if (findings is not ["ok"])
        {
            var first = findings.FirstOrDefault() ?? "no answer";
            throw new ServicesDatabaseException(path, $"is damaged (SQLite's integrity check: {OneLine(first)})");
        }
    }

    private static string OneLine(string text)
    {
        text = text.ReplaceLineEndings(" ");
        return text.Length <= 120 ? text : text[..120] + "...";
    }
}
