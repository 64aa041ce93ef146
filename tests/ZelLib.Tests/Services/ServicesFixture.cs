using System.Text.Json;
using Engine;
using ZelLib.Tests.DB;

namespace ZelLib.Tests.Services;

/// <summary>
/// A fresh run for the application services: its own data folder and table service, and no
/// analytics facade, SDK, attribution token, start-up state or region lookup left from another test.
/// </summary>
public sealed class ServicesFixture : IDisposable
{
    public DbFixture Db { get; }

    public ServicesFixture(bool beginLoading = true)
    {
        resetAll();
        Db = new DbFixture(beginLoading);
    }

    public string Folder => Db.Folder;

    /// <summary>The JSON lines one of the desktop services wrote; none when it wrote nothing.</summary>
    public List<JsonElement> Lines(string fileName)
    {
        var path = Path.Combine(Folder, fileName);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>The events of a file as "name{k=v,...}" (the parameter object's name given).</summary>
    public List<string> Events(string fileName, string parameters) =>
        Lines(fileName).Where(l => l.TryGetProperty("event", out _)).Select(l => Describe(l, parameters)).ToList();

    public static string Describe(JsonElement line, string parameters)
    {
        var name = line.GetProperty("event").GetString();
        if (!line.TryGetProperty(parameters, out var p) || p.ValueKind != JsonValueKind.Object) return name!;
        return name + "{" + string.Join(",", p.EnumerateObject().Select(x => x.Name + "=" + x.Value.GetString())) + "}";
    }

    public void Dispose()
    {
        resetAll();
        Db.Dispose();
    }

    private static void resetAll()
    {
        RunState.StartNext();
    }
}
