using Microsoft.Data.Sqlite;

namespace Gravelworks.Server;

/// <summary>One rating as it was received.</summary>
public sealed record StoredRating(long Id, DateTimeOffset Received, int Stars, string Comment, string Email);

/// <summary>The ratings in a SQLite file; every value goes in as a parameter.</summary>
public sealed class RatingsStore
{
    private readonly string _connection;

    public RatingsStore(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connection = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        using var c = Open();
        using var create = c.CreateCommand();
        create.CommandText =
            "CREATE TABLE IF NOT EXISTS ratings ("
            + " id INTEGER PRIMARY KEY AUTOINCREMENT,"
            + " received TEXT NOT NULL,"
            + " stars INTEGER NOT NULL CHECK (stars BETWEEN 1 AND 5),"
            + " comment TEXT NOT NULL,"
            + " email TEXT NOT NULL)";
        create.ExecuteNonQuery();
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connection);
        c.Open();
        return c;
    }

    public void Add(DateTimeOffset received, int stars, string comment, string email)
    {
        using var c = Open();
        using var insert = c.CreateCommand();
        insert.CommandText = "INSERT INTO ratings (received, stars, comment, email) VALUES ($received, $stars, $comment, $email)";
        insert.Parameters.AddWithValue("$received", received.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        insert.Parameters.AddWithValue("$stars", stars);
        insert.Parameters.AddWithValue("$comment", comment);
        insert.Parameters.AddWithValue("$email", email);
        insert.ExecuteNonQuery();
    }

    public IReadOnlyList<StoredRating> All()
    {
        using var c = Open();
        using var select = c.CreateCommand();
        select.CommandText = "SELECT id, received, stars, comment, email FROM ratings ORDER BY id";
        using var r = select.ExecuteReader();
        var list = new List<StoredRating>();
        while (r.Read())
            list.Add(new StoredRating(r.GetInt64(0), DateTimeOffset.Parse(r.GetString(1), System.Globalization.CultureInfo.InvariantCulture), r.GetInt32(2), r.GetString(3), r.GetString(4)));
        return list;
    }
}
