using System.Buffers;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Facetra.CloudServer;

/// <summary>
/// Answers the web-table requests of the game: a POST form whose one field "data" holds a JSON
/// request record. Loads answer with the table text; writes and deletes with "result" and the
/// keys. A write or delete that is refused still gets a 200 reply with a non-zero "result", as
/// the game reads it; a load has no "result", so its refusals carry an HTTP error status.
/// Request texts are never logged: the order tables' requests carry the admin password.
/// </summary>
internal sealed class CloudProtocol : IDisposable
{
    /// <summary>Why a write was refused as changed.</summary>
    public const string ChangedMessage = "changed on the server since it was read";

    /// <summary>Why a write was refused that would make its table larger than one load sends.</summary>
    public const string TableFullMessage = "the table is full: delete some records first";

    /// <summary>Why a delete of more entries than one delete takes was refused.</summary>
    public static readonly string TooManyEntriesMessage = $"a delete takes at most {CloudStore.MaxDeleteEntries} records: send the rest in another";

    private readonly CloudStore store;
    private readonly AdminPassword password;
    private readonly ILogger log;
    private readonly long maxRequestBytes, maxReplyBytes;
    private readonly TimeSpan replyTime;
    // Writes and deletes take places of their own, and loads theirs: no number of writes keeps a load waiting.
    private readonly ConcurrencyLimiter serving, loading;
    private readonly FormBody.Reading reading;
    private readonly SharedLoads loads;
    private readonly GuessLimit guesses;
    private readonly LogTally passwordRefusals, busyRefusals, brokenBodies;

    public CloudProtocol(CloudStore store, AdminPassword password, ILogger log, CloudServerOptions options)
    {
        maxReplyBytes = options.MaxReplyBytes;
        replyTime = options.ReplyTimeout;
        this.store = store;
        this.password = password;
        this.log = log;
        maxRequestBytes = options.MaxRequestBytes;
        // The large bodies' arrays, used again; all bodies together hold at most this many bodies' worth.
        var pool = ArrayPool<byte>.Create((int)Math.Min(maxRequestBytes, 1 << 30), options.MaxBodiesRead);
        reading = new FormBody.Reading(maxRequestBytes, pool, new MemoryBudget(options.MaxBodiesRead * maxRequestBytes, options.MaxQueuedRequests),
            options.BodyTimeout, log);
        // The replies not yet sent: the copies of tables that loads hold.
        loads = new SharedLoads(new MemoryBudget(options.MaxRepliesHeld * maxReplyBytes, options.MaxQueuedRequests), log);
        ConcurrencyLimiter places() => new(new ConcurrencyLimiterOptions
        {
            PermitLimit = options.MaxRequestsInFlight,
            QueueLimit = options.MaxQueuedRequests,
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        });
        serving = places();
        loading = places();
        guesses = new GuessLimit(options.PasswordGuesses, options.PasswordGuessPeriod);
        passwordRefusals = new LogTally(log, TimeSpan.FromSeconds(30), "admin password refused");
        busyRefusals = new LogTally(log, TimeSpan.FromSeconds(30), "refused (503): the server is busy");
        brokenBodies = new LogTally(log, TimeSpan.FromSeconds(30), "bodies that came too slowly or broke off");
    }

    /// <summary>How a refusal of an address that sent too many wrong passwords begins.</summary>
    public const string SlowedMessage = "too many wrong admin passwords from this address";

    /// <summary>How a refusal begins while all addresses together sent too many wrong passwords.</summary>
    public const string SlowedEverywhereMessage = "too many wrong admin passwords to this server from all addresses";

    // A load whose request read: its rows are taken once it left its place, as their memory may have to wait.
    public Task Load(HttpContext ctx, CloudTable table) => serve(ctx, table, table.LoadPath, Kind.Load, _ =>
    {
        // A tool that could not tell whether its send landed asks which rows its upload keys made,
        // in the load's headers: the rows' texts are sent as they are.
        var asked = UploadKeys.Asked(ctx.Request.Headers[CloudTable.UploadKeyHeader]);
        if (asked == null) return refusal(table, table.LoadPath, Kind.Load, StatusCodes.Status200OK, ReplyCode.BadRequest, UploadKeys.AskedShape);
        if (asked.Count == 0) return rowsToCome;
        try
        {
            var found = store.KeysMadeWith(table, asked);
            ctx.Response.Headers[CloudTable.UploadKeyHeader] = string.Join(", ", found.Select(f => f.Upload + " " + f.Key));
        }
        catch (SqliteException e)
        {
            // The rows are still sent: the tool that asked finds none it made, and says it may still arrive.
            log.LogError("{Path}: the database failed: {Error}", table.LoadPath, e.Message);
        }
        return rowsToCome;
    });

    private static readonly Answer rowsToCome = Answer.Of(StatusCodes.Status200OK, "");

    /// <summary>No place to read a table was free, nor one in the queue.</summary>
    private sealed class NoPlace : Exception;

    /// <summary>
    /// The table's rows for a load: a copy other loads send, or one read once there is room for it in
    /// the memory for replies; waited for within the reply's time, past it refused as busy.
    /// </summary>
    private async Task<Answer> loadRows(HttpContext ctx, CloudTable table)
    {
        using var clock = new CancellationTokenSource(replyTime);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, clock.Token);
        try
        {
            var (rows, refused) = await loads.LoadAsync(table, ctx.Connection.RemoteIpAddress, () => store.ReplySize(table, maxReplyBytes), async cancel =>
            {
                using var place = await loading.AcquireAsync(1, cancel);
                if (!place.IsAcquired) throw new NoPlace();
                log.LogDebug("{Path}: a copy of {Table} takes its bytes of the memory for replies ({Used} of {Total} in use)",
                    table.LoadPath, table.Name, loads.Budget.Used, loads.Budget.Total);
                return store.LoadBounded(table, maxReplyBytes);
            }, either.Token);
            if (refused == SharedLoads.Refusal.TooLarge) return tooLargeToSend(table);
            if (refused == SharedLoads.Refusal.Busy) return busy(ctx, table.LoadPath);
            log.LogDebug("{Path}: sent {Count} rows of {Table}", table.LoadPath, rows!.Rows.Count, table.Name);
            return new Answer(StatusCodes.Status200OK, null, rows);
        }
        catch (OperationCanceledException) when (clock.IsCancellationRequested && !ctx.RequestAborted.IsCancellationRequested)
        {
            // No room came within the reply's time: the readers holding it keep theirs until their own time.
            return busy(ctx, table.LoadPath);
        }
        catch (NoPlace)
        {
            return busy(ctx, table.LoadPath);
        }
        catch (SqliteException e)
        {
            log.LogError("{Path}: the database failed: {Error}", table.LoadPath, e.Message);
            return Answer.Of(StatusCodes.Status500InternalServerError, WireJson.Error(ReplyCode.StorageFailed, "the database failed"));
        }
    }

    public Task Write(HttpContext ctx, CloudTable table) => serve(ctx, table, table.WritePath, Kind.Write, request =>
    {
        var records = new List<IncomingRecord>();
        var problem = readRecords(request, table, records)
                      ?? UploadKeys.Apply(ctx.Request.Headers[CloudTable.UploadKeyHeader], records, table.WritesMany)
                      ?? UploadKeys.Settle(records);
        if (problem != null) return refusal(table, table.WritePath, Kind.Write, StatusCodes.Status200OK, ReplyCode.BadRequest, problem);
        return change(table, table.WritePath, Kind.Write, () =>
        {
            var outcome = store.Write(table, records, maxReplyBytes);
            if (outcome.Refused == WriteOutcome.Refusal.TableFull)
                return refusal(table, table.WritePath, Kind.Write, StatusCodes.Status200OK, ReplyCode.Busy, TableFullMessage);
            if (outcome.Refused == WriteOutcome.Refusal.Named)
                return refusal(table, table.WritePath, Kind.Write, StatusCodes.Status200OK, ReplyCode.NamedElsewhere, outcome.Message!);
            if (outcome.Refused == WriteOutcome.Refusal.NumberTaken)
                return refusal(table, table.WritePath, Kind.Write, StatusCodes.Status200OK, ReplyCode.NumberTaken, outcome.Message!);
            if (outcome.Refused == WriteOutcome.Refusal.RevisionsSpent)
                return refusal(table, table.WritePath, Kind.Write, StatusCodes.Status200OK, ReplyCode.StorageFailed, outcome.Message!);
            if (outcome.Refused is WriteOutcome.Refusal.Changed or WriteOutcome.Refusal.Stale)
            {
                // The stored revisions go back (0 for a record deleted since) so the writer can knowingly write over them.
                var code = outcome.Refused == WriteOutcome.Refusal.Stale ? ReplyCode.Stale : ReplyCode.Changed;
                var message = outcome.Message ?? ChangedMessage;
                log.LogDebug("{Path}: refused ({Code}): {Reason}", table.WritePath, (int)code, message);
                return Answer.Of(StatusCodes.Status200OK, table.WritesMany
                    ? WireJson.KeysReply(code, table.PrimaryKey, outcome.Keys, message, outcome.Revisions)
                    : WireJson.KeyReply(code, table.PrimaryKey, records[0].Key, message, outcome.Revisions[0]));
            }
            if (outcome.Done)
                log.LogDebug("{Path}: the rows of {Table} held every record of this write already: nothing written", table.WritePath, table.Name);
            else log.LogDebug("{Path}: stored {Count} records in {Table}", table.WritePath, outcome.Keys.Length, table.Name);
            return Answer.Of(StatusCodes.Status200OK, table.WritesMany
                ? WireJson.KeysReply(ReplyCode.Accepted, table.PrimaryKey, outcome.Keys, revisions: outcome.Revisions)
                : WireJson.KeyReply(ReplyCode.Accepted, table.PrimaryKey, outcome.Keys[0], revision: outcome.Revisions[0]));
        });
    });

    public Task Delete(HttpContext ctx, CloudTable table) => serve(ctx, table, table.DeletePath, Kind.Delete, request =>
    {
        var entries = new List<DeleteEntry>();
        var problem = readDeleteEntries(request, table, entries);
        if (problem != null) return refusal(table, table.DeletePath, Kind.Delete, StatusCodes.Status200OK, ReplyCode.BadRequest, problem);
        if (entries.Count > CloudStore.MaxDeleteEntries)
            return refusal(table, table.DeletePath, Kind.Delete, StatusCodes.Status200OK, ReplyCode.BadRequest, TooManyEntriesMessage);
        return change(table, table.DeletePath, Kind.Delete, () =>
        {
            var outcome = store.Delete(table, entries);
            if (outcome.Stale)
            {
                log.LogDebug("{Path}: refused ({Code}): {Reason}", table.DeletePath, (int)ReplyCode.Changed, ChangedMessage);
                return Answer.Of(StatusCodes.Status200OK, WireJson.KeysReply(ReplyCode.Changed, table.PrimaryKey, outcome.Asked, ChangedMessage, outcome.Stored));
            }
            log.LogDebug("{Path}: deleted {Count} of {Asked} records of {Table}", table.DeletePath, outcome.Deleted.Count, entries.Count, table.Name);
            var gone = outcome.Gone.Count > 0 ? $"already deleted: {outcome.Gone.Count} of the records asked" : null;
            return Answer.Of(StatusCodes.Status200OK, WireJson.KeysReply(ReplyCode.Accepted, table.PrimaryKey, outcome.Deleted, gone, gone: outcome.Gone));
        });
    });

    // ---------------------------------------------------------------- private

    private enum Kind { Load, Write, Delete }

    /// <summary>What goes back: a status and a text, or a load's rows as stored.</summary>
    private sealed record Answer(int Status, string? Text, SharedLoads.Lease? Rows)
    {
        public static Answer Of(int status, string text) => new(status, text, null);
    }

    /// <summary>A request that read: its JSON (strict, compact) and the members every path looks at.</summary>
    private sealed record Request(ReadOnlyMemory<byte> Json, string? Password, WireJson.Member? Data, WireJson.Member? BesideKey)
    {
        public ReadOnlyMemory<byte> Slice(WireJson.Member m) => Json[m.ValueStart..m.End];
    }

    /// <summary>
    /// One request: its whole body is read before it takes a serving place (a slow body holds none),
    /// then it is parsed, checked (the admin password on the order tables) and answered by
    /// <paramref name="handle"/>; the answer is sent after the place is given back, within the reply's time.
    /// </summary>
    private async Task serve(HttpContext ctx, CloudTable table, string path, Kind kind, Func<Request, Answer> handle)
    {
        try
        {
            var (body, status, problem) = await readBody(ctx);
            Answer answer;
            // The body's array goes back before the answer is sent: the answer holds nothing of it.
            using (body)
            {
                if (body == null) answer = status == StatusCodes.Status503ServiceUnavailable ? busy(ctx, path) : bodyRefused(table, path, kind, status, problem!);
                else
                {
                    using var place = await (kind == Kind.Load ? loading : serving).AcquireAsync(1, ctx.RequestAborted);
                    answer = place.IsAcquired ? answerRequest(ctx, body.Data, table, path, kind, handle) : busy(ctx, path);
                }
            }
            if (answer == rowsToCome) answer = await loadRows(ctx, table);
            // A body that came too slowly may still be coming: the connection ends with the answer.
            if (status == StatusCodes.Status408RequestTimeout) ctx.Response.Headers.Connection = "close";
            // The rows are let go once sent, or once the send is given up.
            using (answer.Rows) await send(ctx, path, answer, replyTime);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away: nobody is left to answer.
        }
    }

    private Answer answerRequest(HttpContext ctx, ReadOnlyMemory<byte> data, CloudTable table, string path, Kind kind, Func<Request, Answer> handle)
    {
        if (WireJson.Compact(data, maxRequestBytes) is not { } json)
            return refusal(table, path, kind, StatusCodes.Status400BadRequest, ReplyCode.BadRequest,
                "\"data\" is larger than this server takes once its control characters are escaped");
        bool guarded = kind != Kind.Load && table.NeedsAdminPassword, passed = false;
        // The password is looked at before the record is read whole: a wrong one costs no more than its own check.
        if (guarded && TopMember.Texts(json, "primaryKey", "password") is [var primaryKey, var given])
        {
            if (primaryKey != table.PrimaryKey)
                return refusal(table, path, kind, StatusCodes.Status400BadRequest, ReplyCode.BadRequest, primaryKeyProblem(table));
            if (passwordRefused(ctx, table, path, kind, given) is { } refused) return refused;
            passed = true;
        }
        var (request, problem) = parse(json, table);
        if (request == null) return refusal(table, path, kind, StatusCodes.Status400BadRequest, ReplyCode.BadRequest, problem!);
        // A request whose top does not read that way is malformed; this is only in case the check lets it by.
        if (guarded && !passed && passwordRefused(ctx, table, path, kind, request.Password) is { } late) return late;
        return handle(request);
    }

    /// <summary>A body refused before it was read whole; those that stalled or broke off are a peer's flood, counted.</summary>
    private Answer bodyRefused(CloudTable table, string path, Kind kind, int status, string problem)
    {
        if (status != StatusCodes.Status408RequestTimeout && problem != FormDoesNotRead) return refusal(table, path, kind, status, ReplyCode.BadRequest, problem);
        brokenBodies.Add(l => l.LogWarning("{Path}: refused ({Code}): {Reason}", path, (int)ReplyCode.BadRequest, problem));
        return refusal(table, path, kind, status, ReplyCode.BadRequest, problem, logged: true);
    }

    private Answer busy(HttpContext ctx, string path)
    {
        busyRefusals.Add(l => l.LogWarning("{Path}: refused (503): the server is busy", path));
        ctx.Response.Headers.RetryAfter = "1";
        return Answer.Of(StatusCodes.Status503ServiceUnavailable, WireJson.Error(ReplyCode.Busy, CloudServer.BusyMessage));
    }

    /// <summary>
    /// A table larger than one load sends (stored under a larger --max-reply-bytes, or by another
    /// program): refused in words naming the limit and the table, not answered as a failure.
    /// </summary>
    private Answer tooLargeToSend(CloudTable table)
    {
        var message = TooLargeToSend(table, maxReplyBytes);
        log.LogWarning("{Path}: refused ({Code}): {Reason}", table.LoadPath, (int)ReplyCode.Busy, message);
        return Answer.Of(StatusCodes.Status507InsufficientStorage, WireJson.Error(ReplyCode.Busy, message));
    }

    /// <summary>Why a load of a table larger than the server sends was refused.</summary>
    public static string TooLargeToSend(CloudTable table, long maxReplyBytes) =>
        $"the table {table.Name} holds more than the {maxReplyBytes} bytes this server sends in one reply (--max-reply-bytes): " +
        "start it with a larger one, or delete records";

    /// <summary>A change to the store, its database failure refused as such.</summary>
    private Answer change(CloudTable table, string path, Kind kind, Func<Answer> apply)
    {
        if (store.ReadOnly) return refusal(table, path, kind, StatusCodes.Status200OK, ReplyCode.StorageFailed, CloudStore.ReadOnlyMessage, logged: true);
        long before = store.Changes(table);
        bool failed = false;
        try
        {
            return apply();
        }
        catch (SqliteException e)
        {
            failed = true;
            log.LogError("{Path}: the database failed: {Error}", path, e.Message);
            return refusal(table, path, kind, StatusCodes.Status200OK, ReplyCode.StorageFailed, "the database failed");
        }
        finally
        {
            // Later loads read the table again, once it changed: a refused write leaves their copy shared.
            if (failed || store.Changes(table) != before) loads.Changed(table);
        }
    }

    /// <summary>
    /// Null when the password is the admin password; otherwise the refusal. An address that sent too
    /// many wrong ones, or any while all of them did (but one that gave the right one before), is
    /// refused without its password being compared, until its next guess is due.
    /// </summary>
    private Answer? passwordRefused(HttpContext ctx, CloudTable table, string path, Kind kind, string? given)
    {
        var address = ctx.Connection.RemoteIpAddress;
        string message;
        var slowed = password.IsSet ? guesses.Slowed(address) : GuessLimit.Slowing.None;
        if (slowed == GuessLimit.Slowing.ThisPeer)
            message = $"{SlowedMessage}: try again in {(int)Math.Ceiling(guesses.Period.TotalSeconds)} s";
        else if (slowed == GuessLimit.Slowing.AllPeers)
            message = $"{SlowedEverywhereMessage}: try again in {(int)Math.Ceiling(guesses.AllPeersPeriod.TotalSeconds)} s";
        else if (password.Matches(given))
        {
            guesses.Right(address);
            return null;
        }
        else
        {
            // With none set every password is refused: there is nothing to guess.
            if (password.IsSet) guesses.Wrong(address);
            message = "admin password refused";
        }
        // A guesser's flood is counted, not written a line each.
        passwordRefusals.Add(l =>
        {
            l.LogWarning("{Path}: refused ({Code}): {Reason}", path, (int)ReplyCode.PasswordRefused, message);
            if (!password.IsSet) l.LogWarning("no admin password is set on this server: writes and deletes of the order tables are refused");
        });
        return refusal(table, path, kind, StatusCodes.Status200OK, ReplyCode.PasswordRefused, message, logged: true);
    }

    /// <summary>The request's JSON (strict, compact) checked whole, or why it is malformed.</summary>
    private static (Request? Request, string? Problem) parse(ReadOnlyMemory<byte> json, CloudTable table)
    {
        var problem = WireJson.Check(json);
        if (problem != null) return (null, problem);
        if (json.Span[0] != '{') return (null, "\"data\" must be a JSON record");
        WireJson.Member? primaryKey = null, given = null, records = null, beside = null;
        foreach (var m in WireJson.Members(json, ["primaryKey", "password", "data", table.PrimaryKey]))
        {
            switch (m.Role)
            {
                case 0: primaryKey = m; break;
                case 1: given = m; break;
                case 2: records = m; break;
                default: beside = m; break;
            }
        }
        string text(WireJson.Member m) => WireJson.Text(json.Span[m.ValueStart..m.End]);
        if (primaryKey is not { Type: JsonTokenType.String } pk || text(pk) != table.PrimaryKey)
            return (null, primaryKeyProblem(table));
        string? passwordText = given is { Type: JsonTokenType.String } p ? text(p) : null;
        return (new Request(json, passwordText, records, beside), null);
    }

    private static string primaryKeyProblem(CloudTable table) => "\"primaryKey\" must be \"" + table.PrimaryKey + "\"";

    /// <summary>Null when the records read; otherwise what is wrong with them.</summary>
    private static string? readRecords(Request request, CloudTable table, List<IncomingRecord> records)
    {
        if (request.Data is not { } data) return "\"data\" is missing";
        if (table.WritesMany)
        {
            if (data.Type != JsonTokenType.StartArray) return "\"data\" must be a list of records";
            var list = request.Slice(data);
            foreach (var item in WireJson.Items(list))
            {
                var problem = readRecord(list[item.Start..item.End], table, null, records);
                if (problem != null) return problem;
            }
            return null;
        }
        // The one-record request also names the key beside the record; the record's own member wins.
        string? besideKey = null;
        if (request.BesideKey is { } b)
        {
            if (b.Type != JsonTokenType.String) return "\"" + table.PrimaryKey + "\" must be a text";
            besideKey = WireJson.Text(request.Slice(b).Span);
        }
        return readRecord(request.Slice(data), table, besideKey, records);
    }

    private static string? readRecord(ReadOnlyMemory<byte> record, CloudTable table, string? besideKey, List<IncomingRecord> records)
    {
        if (record.Span[0] != '{') return "a record must be a JSON record";
        // The key and the stamps are set by the store, and an upload key an older tool left in the
        // text is taken out of it; the order is only read.
        var names = new List<string> { table.PrimaryKey };
        if (table.StampsCreationTime) names.Add(CloudTable.CreationTimeColumn);
        names.Add(CloudTable.RevisionColumn);
        names.Add(CloudTable.UploadKeyColumn);
        int orderRole = names.Count, uploadRole = names.Count - 1, revisionRole = names.Count - 2;
        names.Add(CloudTable.OrderColumn);
        var members = WireJson.Members(record, names.ToArray());
        // Only a text is an upload key; any other value there is the record's own and stays.
        members.RemoveAll(m => m.Role == uploadRole && m.Type != JsonTokenType.String);

        string key = besideKey ?? "", inText = "";
        long order = 0, revision = 0;
        foreach (var m in members)
        {
            var value = record.Span[m.ValueStart..m.End];
            if (m.Role == 0)
            {
                if (m.Type != JsonTokenType.String) return "\"" + table.PrimaryKey + "\" must be a text";
                key = WireJson.Text(value);
            }
            else if (m.Role == orderRole && table.SortedByOrder)
            {
                if (WireJson.WholeNumber(value) is not { } o) return "\"" + CloudTable.OrderColumn + "\" must be a whole number";
                order = o;
            }
            else if (m.Role == revisionRole)
            {
                if (WireJson.WholeNumber(value) is not (>= 0 and var rv)) return "\"" + CloudTable.RevisionColumn + "\" must be a whole number, 0 or more";
                revision = rv;
            }
            else if (m.Role == uploadRole) inText = WireJson.Text(value);
        }
        records.Add(new IncomingRecord(record, members.Where(m => m.Role < orderRole).ToList(), key, order, revision, TextUploadKey: inText));
        return null;
    }

    /// <summary>
    /// The entries of a delete's "data": each a key text, or a record of the key and the revision its
    /// sender read ("rv"; a bare key has none, 0). Null when they read; otherwise what is wrong.
    /// </summary>
    private static string? readDeleteEntries(Request request, CloudTable table, List<DeleteEntry> entries)
    {
        string shape = "\"data\" must be a list of key texts, or of records of \"" + table.PrimaryKey + "\" and \"" + CloudTable.RevisionColumn + "\"";
        if (request.Data is not { Type: JsonTokenType.StartArray } data) return shape;
        var list = request.Slice(data);
        foreach (var item in WireJson.Items(list))
        {
            var value = list[item.Start..item.End];
            if (item.Type == JsonTokenType.String)
            {
                entries.Add(new DeleteEntry(WireJson.Text(value.Span), 0));
                continue;
            }
            if (item.Type != JsonTokenType.StartObject) return shape;
            string? key = null;
            long revision = 0;
            foreach (var m in WireJson.Members(value, [table.PrimaryKey, CloudTable.RevisionColumn]))
            {
                var v = value.Span[m.ValueStart..m.End];
                if (m.Role == 0)
                {
                    if (m.Type != JsonTokenType.String) return shape;
                    key = WireJson.Text(v);
                }
                else if (WireJson.WholeNumber(v) is not (>= 0 and var rv)) return "\"" + CloudTable.RevisionColumn + "\" must be a whole number, 0 or more";
                else revision = rv;
            }
            if (key == null) return shape;
            entries.Add(new DeleteEntry(key, revision));
        }
        return null;
    }

    private Answer refusal(CloudTable table, string path, Kind kind, int status, ReplyCode code, string message, bool logged = false)
    {
        if (!logged) log.LogWarning("{Path}: refused ({Code}): {Reason}", path, (int)code, message);
        // A load has no "result" the game reads, so its refusals are HTTP errors; so is a body too
        // large for the server. Everything else is the protocol's refusal.
        if (kind == Kind.Load || status == StatusCodes.Status413PayloadTooLarge)
            return Answer.Of(kind == Kind.Load && status == StatusCodes.Status200OK ? StatusCodes.Status400BadRequest : status, WireJson.Error(code, message));
        var text = kind == Kind.Write && !table.WritesMany
            ? WireJson.KeyReply(code, table.PrimaryKey, "", message)
            : WireJson.KeysReply(code, table.PrimaryKey, Array.Empty<string>(), message);
        return Answer.Of(StatusCodes.Status200OK, text);
    }

    /// <summary>The decoded bytes of the field "data", or the HTTP status and reason the body was refused with.</summary>
    private async Task<(FormBody.Body? Body, int Status, string? Problem)> readBody(HttpContext ctx)
    {
        const int bad = StatusCodes.Status400BadRequest;
        // What the game and the tools send; no other form kind is read.
        if (!isUrlEncodedForm(ctx.Request.ContentType)) return (default, bad, "expects a URL-encoded form with the one field \"data\"");
        try
        {
            // Read once into its bytes and decoded where it lies.
            var (outcome, body) = await FormBody.ReadData(ctx.Request, reading, ctx.RequestAborted);
            return outcome switch
            {
                FormBody.Outcome.Read => (body, 0, null),
                FormBody.Outcome.TooLarge => (default, StatusCodes.Status413PayloadTooLarge, TooLarge),
                FormBody.Outcome.Busy => (default, StatusCodes.Status503ServiceUnavailable, CloudServer.BusyMessage),
                FormBody.Outcome.TooSlow => (default, StatusCodes.Status408RequestTimeout, TooSlow),
                _ => (default, bad, "expects a form with the one field \"data\""),
            };
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (default, e.StatusCode, TooLarge);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status408RequestTimeout)
        {
            return (default, e.StatusCode, TooSlow);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException)
        {
            return (default, bad, FormDoesNotRead);
        }
    }

    private static bool isUrlEncodedForm(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type)
        && type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    private const string TooLarge = "the request is larger than this server takes";
    private const int ReplyPiece = 64 * 1024;
    private const string TooSlow = "the request came more slowly than this server takes";
    private const string FormDoesNotRead = "the form does not read";

    /// <summary>The answer, taken whole by the client within <paramref name="time"/>, or its connection is dropped.</summary>
    private async Task send(HttpContext ctx, string path, Answer answer, TimeSpan time)
    {
        // A write given up aborts the connection, so the time is told apart from the client's going by its own source.
        using var clock = new CancellationTokenSource(time);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, clock.Token);
        try
        {
            await write(ctx, answer, either.Token);
        }
        catch (OperationCanceledException) when (clock.IsCancellationRequested)
        {
            log.LogDebug("{Path}: the reply was not taken within {Seconds} s: its connection is dropped", path, (int)time.TotalSeconds);
            ctx.Abort();
        }
    }

    private static async Task write(HttpContext ctx, Answer answer, CancellationToken cancel)
    {
        ctx.Response.StatusCode = answer.Status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        if (answer.Rows?.Rows is not { } rows)
        {
            await ctx.Response.WriteAsync(answer.Text!, cancel);
            return;
        }
        // The table form {"data":[rows]}, the rows as stored: texts this server wrote, compact.
        ctx.Response.ContentLength = CloudStore.EmptyReplyBytes + rows.Sum(r => (long)r.Length) + Math.Max(0, rows.Count - 1);
        // Written into the response's buffer and sent in pieces: a small table goes in one send, and a
        // large row is never copied whole into the connection's buffer before the client takes it.
        // The rows may be shared with other loads of the table, so they are left as they are.
        var body = ctx.Response.BodyWriter;
        body.Write("{\"data\":["u8);
        long unsent = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            if (i > 0) body.Write(","u8);
            var row = rows[i];
            for (int at = 0; at < row.Length; at += ReplyPiece)
            {
                int n = Math.Min(ReplyPiece, row.Length - at);
                body.Write(row.AsSpan(at, n));
                unsent += n;
                if (unsent >= ReplyPiece)
                {
                    await body.FlushAsync(cancel);
                    unsent = 0;
                }
            }
        }
        body.Write("]}"u8);
        await body.FlushAsync(cancel);
    }

    public void Dispose()
    {
        passwordRefusals.Dispose();
        busyRefusals.Dispose();
        brokenBodies.Dispose();
        serving.Dispose();
        loading.Dispose();
    }
}
