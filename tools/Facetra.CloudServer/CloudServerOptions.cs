using System.Globalization;
using System.Net;

namespace Facetra.CloudServer;

/// <summary>
/// Where the server listens, where it keeps its database and the admin password it checks.
/// The password comes from a file or an environment variable, never from the command line
/// (other users can read a process's arguments) and never from a built-in value.
/// </summary>
public sealed record CloudServerOptions
{
    public const int DefaultPort = 5080;
    public const long DefaultMaxRequestBytes = 8 * 1024 * 1024;
    public const int DefaultMaxRequestsInFlight = 16;
    public const int DefaultMaxBodiesRead = 32;
    public const int DefaultMaxQueuedRequests = 256;
    public const int DefaultMinBodyBytesPerSecond = 16 * 1024;
    /// <summary>How long a body may come more slowly than the minimum rate before it is dropped.</summary>
    public static readonly TimeSpan SlowBodyGrace = TimeSpan.FromSeconds(5);
    /// <summary>The game's own default limit on a reply: a larger table would not load there anyway.</summary>
    public const long DefaultMaxReplyBytes = 16 * 1024 * 1024;
    public const int DefaultMaxRepliesHeld = 4;
    public const string PasswordVariable = "FACETRA_ADMIN_PASSWORD";
    /// <summary>0: the connection cap is taken from the process's descriptor limit (<see cref="ConnectionCap"/>).</summary>
    public const int DefaultMaxConnections = 0;
    public const int DefaultKeepAliveSeconds = 20;
    public const int DefaultBodySeconds = 20;
    public const int DefaultReplySeconds = 20;
    public const int DefaultPasswordGuesses = 5;
    public const int DefaultPasswordGuessSeconds = 10;
    /// <summary>How long a client may take to send a request's headers.</summary>
    public static readonly TimeSpan HeadersTimeout = TimeSpan.FromSeconds(10);
    /// <summary>How long a new connection may stay without sending anything before it is closed.</summary>
    public static readonly TimeSpan DefaultFirstRequestTimeout = TimeSpan.FromSeconds(5);

    public const string Usage =
        "dotnet run --project tools/Facetra.CloudServer -- [options]\n" +
        "  --port N                    port to listen on (default 5080; 0 picks a free one)\n" +
        "  --address IP                address to listen on (default 127.0.0.1)\n" +
        "  --db PATH                   database file (default: Facetra/CloudServer/cloud.db in the user's data folder)\n" +
        "  --base-path /PATH           serve the cloud functions under this path (default: the root)\n" +
        "  --admin-password-file PATH  file holding the admin password, readable only by you (else the variable " + PasswordVariable + ")\n" +
        "  --max-request-bytes N       largest request body taken (default 8388608)\n" +
        "  --max-requests-in-flight N  writes and deletes parsed and answered at once, and as many loads; more wait (default 16)\n" +
        "  --max-bodies-read N         memory for request bodies, in bodies of --max-request-bytes; past it a body waits unread (default 32)\n" +
        "  --max-queued-requests N     requests that wait for that memory, or for a place; more are answered 503 (default 256)\n" +
        "  --min-body-bytes-per-second N  a body that comes more slowly is dropped after 5 s; 0: no minimum (default 16384)\n" +
        "  --max-reply-bytes N         largest table a load sends (default 16777216)\n" +
        "  --max-replies-held N        memory for replies not yet sent, in replies of --max-reply-bytes; past it a load waits (default 4)\n" +
        "  --max-connections N         connections held at once; more are closed at once (default: from the descriptor limit)\n" +
        "  --first-request-seconds N   a new connection that sends nothing within N s is closed (default 5)\n" +
        "  --keep-alive-seconds N      an idle connection is closed after N s (default 20)\n" +
        "  --body-seconds N            a request's whole body must come within N s of reading (default 20)\n" +
        "  --reply-seconds N           a reply must be taken whole within N s, else its connection is dropped (default 20)\n" +
        "  --password-guesses N        wrong admin passwords one address may send before it is slowed (default 5)\n" +
        "  --password-guess-seconds N  a slowed address gets one more guess every N s (default 10)\n" +
        "  --help                      show this text\n" +
        "  --version                   show the server's version";

    public IPAddress Address { get; init; } = IPAddress.Loopback;
    public int Port { get; init; } = DefaultPort;
    public string DatabasePath { get; init; } = DefaultDatabasePath();
    /// <summary>Empty, or a path starting with "/" and not ending with one.</summary>
    public string BasePath { get; init; } = "";
    /// <summary>Empty: none set, so every write and delete of the order tables is refused.</summary>
    public string AdminPassword { get; init; } = "";
    public long MaxRequestBytes { get; init; } = DefaultMaxRequestBytes;
    /// <summary>Writes and deletes parsed and answered at once, once their bodies are read, and as many loads in places of their own; a slow body takes no place.</summary>
    public int MaxRequestsInFlight { get; init; } = DefaultMaxRequestsInFlight;
    /// <summary>
    /// The memory all request bodies may hold at once, in bodies of <see cref="MaxRequestBytes"/>: a body takes its whole
    /// length once more than its first 16 KiB came (those are free), and waits unread while none is left.
    /// </summary>
    public int MaxBodiesRead { get; init; } = DefaultMaxBodiesRead;
    /// <summary>Requests that may wait for body memory, and for a serving place; past these a request is answered 503.</summary>
    public int MaxQueuedRequests { get; init; } = DefaultMaxQueuedRequests;
    /// <summary>A body that comes more slowly than this (after <see cref="SlowBodyGrace"/>) is dropped; 0: no minimum.</summary>
    public int MinBodyBytesPerSecond { get; init; } = DefaultMinBodyBytesPerSecond;
    /// <summary>The most bytes of records a load reads and sends; a larger table is refused, not loaded whole.</summary>
    public long MaxReplyBytes { get; init; } = DefaultMaxReplyBytes;
    /// <summary>
    /// The memory the loads' replies not yet sent may hold at once, in replies of <see cref="MaxReplyBytes"/>: a copy of a
    /// table shared by loads counts once; a load whose copy finds none left waits its turn, within its reply's time.
    /// </summary>
    public int MaxRepliesHeld { get; init; } = DefaultMaxRepliesHeld;
    /// <summary>Connections held at once; 0: derived from the descriptor limit. Past it a new connection is closed at once.</summary>
    public int MaxConnections { get; init; } = DefaultMaxConnections;
    /// <summary>A new connection that sends nothing within this is closed.</summary>
    public TimeSpan FirstRequestTimeout { get; init; } = DefaultFirstRequestTimeout;
    /// <summary>A connection with no request under way is closed after this.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(DefaultKeepAliveSeconds);
    /// <summary>The most time a request's body may take to come, counted while the server reads it.</summary>
    public TimeSpan BodyTimeout { get; init; } = TimeSpan.FromSeconds(DefaultBodySeconds);
    /// <summary>The most time a reply may take to be taken by its client; past it the connection is dropped.</summary>
    public TimeSpan ReplyTimeout { get; init; } = TimeSpan.FromSeconds(DefaultReplySeconds);
    /// <summary>Wrong admin passwords one client address may send in a row before its guesses are slowed.</summary>
    public int PasswordGuesses { get; init; } = DefaultPasswordGuesses;
    /// <summary>Once slowed, an address gets one more guess each time this passes.</summary>
    public TimeSpan PasswordGuessPeriod { get; init; } = TimeSpan.FromSeconds(DefaultPasswordGuessSeconds);
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }

    public static string DefaultDatabasePath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "Facetra", "CloudServer", "cloud.db");

    /// <summary>Throws <see cref="ArgumentException"/> with a message for the user on a bad option.</summary>
    public static CloudServerOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        IPAddress address = IPAddress.Loopback;
        int port = DefaultPort;
        string db = DefaultDatabasePath();
        string basePath = "";
        string? passwordFile = null;
        long maxBytes = DefaultMaxRequestBytes, maxReply = DefaultMaxReplyBytes;
        int repliesHeld = DefaultMaxRepliesHeld;
        int inFlight = DefaultMaxRequestsInFlight, bodies = DefaultMaxBodiesRead, queued = DefaultMaxQueuedRequests, minRate = DefaultMinBodyBytesPerSecond;
        int firstRequest = (int)DefaultFirstRequestTimeout.TotalSeconds;
        int connections = DefaultMaxConnections, keepAlive = DefaultKeepAliveSeconds, bodySeconds = DefaultBodySeconds, replySeconds = DefaultReplySeconds;
        int guesses = DefaultPasswordGuesses, guessSeconds = DefaultPasswordGuessSeconds;
        bool help = false, version = false;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string nextValue() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(name + " needs a value");
            int count(string value, int least) =>
                int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= least
                    ? n
                    : throw new ArgumentException($"{name} takes a number of at least {least}, not {value}");
            switch (name)
            {
                case "--port":
                    var p = nextValue();
                    if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                        throw new ArgumentException("--port takes a number from 0 to 65535, not " + p);
                    break;
                case "--address":
                    var a = nextValue();
                    if (!IPAddress.TryParse(a, out var parsed)) throw new ArgumentException("--address takes an IP address, not " + a);
                    address = parsed;
                    break;
                case "--db":
                    db = nextValue();
                    if (db.Length == 0) throw new ArgumentException("--db needs a file path");
                    break;
                case "--base-path":
                    basePath = nextValue().TrimEnd('/');
                    if (basePath.Length > 0 && (basePath[0] != '/' || basePath.Contains('?') || basePath.Contains('#')))
                        throw new ArgumentException("--base-path takes a path starting with /");
                    break;
                case "--admin-password-file":
                    passwordFile = nextValue();
                    break;
                case "--max-request-bytes":
                    var m = nextValue();
                    if (!long.TryParse(m, NumberStyles.None, CultureInfo.InvariantCulture, out maxBytes) || maxBytes < 1024)
                        throw new ArgumentException("--max-request-bytes takes a number of at least 1024, not " + m);
                    break;
                case "--max-requests-in-flight":
                    var f = nextValue();
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out inFlight) || inFlight < 1)
                        throw new ArgumentException("--max-requests-in-flight takes a number of at least 1, not " + f);
                    break;
                case "--max-bodies-read":
                    bodies = count(nextValue(), 1);
                    break;
                case "--max-queued-requests":
                    queued = count(nextValue(), 0);
                    break;
                case "--min-body-bytes-per-second":
                    minRate = count(nextValue(), 0);
                    break;
                case "--max-reply-bytes":
                    var r = nextValue();
                    if (!long.TryParse(r, NumberStyles.None, CultureInfo.InvariantCulture, out maxReply) || maxReply < 1024 || maxReply > int.MaxValue)
                        throw new ArgumentException("--max-reply-bytes takes a number from 1024 to 2147483647, not " + r);
                    break;
                case "--max-replies-held":
                    repliesHeld = count(nextValue(), 1);
                    break;
                case "--max-connections":
                    connections = count(nextValue(), 1);
                    break;
                case "--first-request-seconds":
                    firstRequest = count(nextValue(), 1);
                    break;
                case "--keep-alive-seconds":
                    keepAlive = count(nextValue(), 1);
                    break;
                case "--body-seconds":
                    bodySeconds = count(nextValue(), 1);
                    break;
                case "--reply-seconds":
                    replySeconds = count(nextValue(), 1);
                    break;
                case "--password-guesses":
                    guesses = count(nextValue(), 1);
                    break;
                case "--password-guess-seconds":
                    guessSeconds = count(nextValue(), 1);
                    break;
                case "--help":
                case "-h":
                    help = true;
                    break;
                case "--version":
                    version = true;
                    break;
                default:
                    throw new ArgumentException("unknown option " + name);
            }
        }
        return new CloudServerOptions
        {
            Address = address,
            Port = port,
            DatabasePath = db,
            BasePath = basePath,
            AdminPassword = passwordFile != null ? readPasswordFile(passwordFile) : environment(PasswordVariable) ?? "",
            MaxRequestBytes = maxBytes,
            MaxRequestsInFlight = inFlight,
            MaxBodiesRead = bodies,
            MaxQueuedRequests = queued,
            MinBodyBytesPerSecond = minRate,
            MaxReplyBytes = maxReply,
            MaxRepliesHeld = repliesHeld,
            MaxConnections = connections,
            FirstRequestTimeout = TimeSpan.FromSeconds(firstRequest),
            KeepAliveTimeout = TimeSpan.FromSeconds(keepAlive),
            BodyTimeout = TimeSpan.FromSeconds(bodySeconds),
            ReplyTimeout = TimeSpan.FromSeconds(replySeconds),
            PasswordGuesses = guesses,
            PasswordGuessPeriod = TimeSpan.FromSeconds(guessSeconds),
            ShowHelp = help,
            ShowVersion = version,
        };
    }

    // Any of these and others may read the password, or change it.
    private const UnixFileMode OpenToOthers = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// The whole file but a final line break, so an editor's newline is not part of the password.
    /// A file other users may read or change is refused, saying how to mend it: the password would
    /// be theirs too. The mode looked at is the opened file's, the one read.
    /// </summary>
    private static string readPasswordFile(string path)
    {
        string text;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var mode = OperatingSystem.IsWindows() ? 0 : File.GetUnixFileMode(file.SafeFileHandle);
            if ((mode & OpenToOthers) != 0)
            {
                var octal = Convert.ToString((int)mode & 0x1FF, 8).PadLeft(3, '0');
                throw new ArgumentException("the admin password file " + path + " may be read or changed by other users (mode " + octal
                    + "): make it readable only by you (chmod 600 " + path + ") and start again");
            }
            using var bytes = new MemoryStream();
            file.CopyTo(bytes);
            var read = bytes.GetBuffer().AsSpan(0, (int)bytes.Length);
            // As File.ReadAllText takes it: UTF-8, a byte-order mark left out.
            if (read.StartsWith(System.Text.Encoding.UTF8.Preamble)) read = read[3..];
            text = System.Text.Encoding.UTF8.GetString(read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException("the admin password file " + path + " does not read: " + e.Message);
        }
        if (text.EndsWith("\r\n", StringComparison.Ordinal)) return text[..^2];
        return text.EndsWith('\n') ? text[..^1] : text;
    }
}
