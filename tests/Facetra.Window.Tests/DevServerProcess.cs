using System.Diagnostics;
using System.Text.Json;
using Engine;
using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>
/// The development server run as its own program, the way a developer starts it: a free loopback
/// port, a database file of the test's, the admin password in the environment. Requests go to
/// its cloud functions as the game sends them (a form field "data" holding the JSON request).
/// </summary>
public sealed class DevServerProcess : IDisposable
{
    private const string ListeningLine = "cloud functions at ";
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly Process process;
    private readonly List<string> output = new();
    private readonly TaskCompletionSource<string> address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public DevServerProcess(string databasePath, string adminPassword)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Facetra.CloudServer.dll"));
        foreach (var a in new[] { "--port", "0", "--db", databasePath }) psi.ArgumentList.Add(a);
        psi.Environment["FACETRA_ADMIN_PASSWORD"] = adminPassword;
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => received(e.Data);
        process.ErrorDataReceived += (_, e) => received(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => address.TrySetException(new InvalidOperationException("the server ended:\n" + Output));
        // A start on a loaded machine is waited for while the server works at it.
        if (ProgramProgress.WaitWhileWorking(process, wait => RealTime.EndsWithin(address.Task, wait), ProgramProgress.Ceiling(0)) is { } why)
            throw new TimeoutException($"the server did not start: it {why}:\n" + Output);
        BaseAddress = Blocking.Run(() => address.Task);
    }

    /// <summary>Where its cloud functions answer, as it said when it started.</summary>
    public string BaseAddress { get; }

    public string Output
    {
        get { lock (output) return string.Join("\n", output); }
    }

    /// <summary>Posts a request record to a cloud function and returns the reply's JSON.</summary>
    public JsonElement Post(string function, string requestJson)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["data"] = requestJson });
        using var reply = Blocking.Run(() => http.PostAsync(BaseAddress + function, form));
        var text = Blocking.Run(() => reply.Content.ReadAsStringAsync());
        Assert.True(reply.IsSuccessStatusCode, $"{function} answered {(int)reply.StatusCode}: {text}");
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.Clone();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        process.Dispose();
    }

    private void received(string? line)
    {
        if (line == null) return;
        lock (output) output.Add(line);
        int at = line.IndexOf(ListeningLine, StringComparison.Ordinal);
        if (at < 0) return;
        var rest = line[(at + ListeningLine.Length)..];
        int comma = rest.IndexOf(',');
        address.TrySetResult(comma < 0 ? rest.Trim() : rest[..comma].Trim());
    }
}
