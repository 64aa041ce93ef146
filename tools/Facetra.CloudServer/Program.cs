/*
 * Starts the cloud server from the command line and keeps it running until a signal cancels the
 * wait. Options are parsed first, so help and version end before any server starts. The exit code
 * is 0 for a normal end, 1 for a failed start and 2 for bad arguments.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Facetra.CloudServer;

CloudServerOptions options;
try
{
    options = CloudServerOptions.Parse(args, Environment.GetEnvironmentVariable);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CloudServerOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(CloudServerOptions.Usage);
    return 0;
}
if (options.ShowVersion)
{
    Console.WriteLine("Facetra.CloudServer " + typeof(CloudServerOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);
    return 0;
}

CloudServer server;
try
{
    server = await CloudServer.StartAsync(options);
}
catch (Exception e) when (e is IOException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("the cloud server does not start: " + e.Message);
    return 1;
}
// Ctrl+C and a plain kill stop the server cleanly, closing the database.
using var stop = new CancellationTokenSource();
void onSignal(PosixSignalContext signal)
{
    // Suppresses the default termination, so the code below can go on to dispose the server.
    signal.Cancel = true;
    stop.Cancel();
}
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, onSignal);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, onSignal);
// The signal registrations outlive this block, so a second signal during disposal does not end the
// process midway.
await using (server)
{
    await server.WaitForShutdownAsync(stop.Token);
}
return 0;
