using System.Text;
using System.Text.Json;
using Engine;
using Microsoft.Data.Sqlite;

namespace Tools.Tests.CloudServer;

/// <summary>Requests as raw as a tool without the game's storage sends them, and the database read and written beside the server.</summary>
internal static class CloudRequests
{
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>The reply's JSON to a form whose field "data" is <paramref name="json"/>.</summary>
    public static JsonElement Post(CloudFixture f, string path, string json) => Blocking.Run(() => PostAsync(f, path, json), TimeSpan.FromMinutes(2));

    public static async Task<JsonElement> PostAsync(CloudFixture f, string path, string json) => (await PostWithHeadersAsync(f, path, json)).Reply;

    /// <summary>As <see cref="Post"/>, with the request's headers given, and the reply's headers (names in lower case, values joined).</summary>
    public static (JsonElement Reply, int Status, Dictionary<string, string> Headers) PostWithHeaders(CloudFixture f, string path, string json,
        params (string Name, string Value)[] headers) =>
        Blocking.Run(() => PostWithHeadersAsync(f, path, json, headers), TimeSpan.FromMinutes(2));

    public static async Task<(JsonElement Reply, int Status, Dictionary<string, string> Headers)> PostWithHeadersAsync(CloudFixture f, string path, string json,
        params (string Name, string Value)[] headers)
    {
        using var msg = new HttpRequestMessage(HttpMethod.Post, f.Url(path));
        msg.Content = new StringContent("data=" + Uri.EscapeDataString(json), Encoding.UTF8, "application/x-www-form-urlencoded");
        foreach (var (name, value) in headers) msg.Headers.TryAddWithoutValidation(name, value);
        using var reply = await http.SendAsync(msg);
        var said = reply.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => string.Join(", ", h.Value));
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return (doc.RootElement.Clone(), (int)reply.StatusCode, said);
    }

    /// <summary>An order table's write or delete: the records (a JSON list) and the admin password.</summary>
    public static JsonElement Ordered(CloudFixture f, string path, string list) =>
        Post(f, path, "{\"data\":" + list + ",\"primaryKey\":\"id\",\"password\":\"" + CloudFixture.AdminPassword + "\"}");

    /// <summary>The rows a load of the table sends.</summary>
    public static List<JsonElement> Rows(CloudFixture f, string loadPath, string primaryKey) =>
        Post(f, loadPath, "{\"primaryKey\":\"" + primaryKey + "\"}").GetProperty("data").EnumerateArray().ToList();

    /// <summary>The first value a query of the database gives, read as another program would; null for none.</summary>
    public static object? SqlValue(string database, string sql)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar() is { } v and not DBNull ? v : null;
    }

    /// <summary>Runs SQL on the database as another program would, on a connection of its own.</summary>
    public static void Sql(string database, string sql, params (string Name, object Value)[] values)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in values) cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
    }
}
