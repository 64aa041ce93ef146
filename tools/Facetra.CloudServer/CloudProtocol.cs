using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Facetra.CloudServer;

/// <summary>
/// Answers the web-table requests of the game: a POST form whose one field "data" holds a JSON
/// request record. Loads answer with the table text; writes and deletes with "result" and the
/// keys. A write or delete that is refused still gets a 200 reply with a non-zero "result", as
/// the game reads it; a load has no "result", so its refusals carry an HTTP error status.
/// Request texts are never logged: the order tables' requests carry the admin password.
/// </summary>
internal sealed class CloudProtocol
{
    /// <summary>Why a write was refused as stale.</summary>
    public const string ChangedMessage = "changed on the server since it was read";

    /// <summary>Why a write was refused that would make its table larger than one load sends.</summary>
    public const string TableFullMessage = "the table is full: delete some records first";

    /// <summary>Why a delete of more entries than one delete takes was refused.</summary>
    public static readonly string TooManyEntriesMessage = $"a delete takes at most {CloudStore.MaxDeleteEntries} records: send the rest in another";

    private readonly CloudStore store;
    private readonly AdminPassword password;
    private readonly ILogger log;
    private readonly FormOptions formOptions;
    private readonly long maxRequestBytes, maxReplyBytes;
    private readonly ConcurrencyLimiter serving;
    // The large bodies' arrays, used again: as many as there are requests taken at once.
    private readonly ArrayPool<byte> bodies;

    /// <summary>
    /// <paramref name="maxServed"/> requests are parsed and answered at once, their bodies read;
    /// the rest wait their turn (at most <paramref name="maxWaiting"/>, the requests taken at once).
    /// </summary>
    public CloudProtocol(CloudStore store, AdminPassword password, ILogger log, long maxRequestBytes, long maxReplyBytes = CloudServerOptions.DefaultMaxReplyBytes,
        int maxServed = CloudServerOptions.DefaultMaxRequestsInFlight, int maxWaiting = CloudServerOptions.DefaultMaxBodiesRead)
    {
        this.maxReplyBytes = maxReplyBytes;
        this.store = store;
        this.password = password;
        this.log = log;
        this.maxRequestBytes = maxRequestBytes;
        int limit = (int)Math.Min(maxRequestBytes, int.MaxValue);
        // The body limit is the real bound; these only keep the form reader from giving up first.
        formOptions = new FormOptions { ValueLengthLimit = limit, ValueCountLimit = 16, MultipartBodyLengthLimit = limit };
        bodies = ArrayPool<byte>.Create((int)Math.Min(maxRequestBytes, 1 << 30), maxWaiting);
        serving = new ConcurrencyLimiter(new ConcurrencyLimiterOptions
        {
            PermitLimit = maxServed,
            QueueLimit = maxWaiting,
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        });
    }

    public Task Load(HttpContext ctx, CloudTable table) => serve(ctx, table, table.LoadPath, Kind.Load, request =>
    {
        List<byte[]>? rows;
        try
        {
            rows = store.LoadBounded(table, maxReplyBytes);
        }
        catch (SqliteException e)
        {
            log.LogError("{Path}: the database failed: {Error}", table.LoadPath, e.Message);
            return Answer.Of(StatusCodes.Status500InternalServerError, WireJson.Error(ReplyCode.StorageFailed, "the database failed"));
        }
        if (rows == null)
        {
            log.LogWarning("{Path}: refused: {Table} holds more than the {Bytes} bytes a load sends (--max-reply-bytes)", table.LoadPath, table.Name, maxReplyBytes);
            return Answer.Of(StatusCodes.Status500InternalServerError,
                WireJson.Error(ReplyCode.Busy, $"the table is larger than the {maxReplyBytes} bytes this server sends in one reply"));
        }
        log.LogInformation("{Path}: sent {Count} rows of {Table}", table.LoadPath, rows.Count, table.Name);
        return new Answer(StatusCodes.Status200OK, null, rows);
    });

    public Task Write(HttpContext ctx, CloudTable table) => serve(ctx, table, table.WritePath, Kind.Write, request =>
    {
        var records = new List<IncomingRecord>();
        var problem = readRecords(request, table, records);
        if (problem != null) return refusal(table, table.WritePath, Kind.Write, StatusCodes.Status200OK, ReplyCode.BadRequest, problem);
        return change(table, table.WritePath, Kind.Write, () =>
        {
            var outcome = store.Write(table, records, maxReplyBytes);
            if (outcome.Refused == WriteOutcome.Refusal.TableFull)
                return refusal(table, table.WritePath, Kind.Write, StatusCodes.Status200OK, ReplyCode.Busy, TableFullMessage);
            if (outcome.Refused == WriteOutcome.Refusal.Named)
                return refusal(table, table.WritePath, Kind.Write, StatusCodes.Status200OK, ReplyCode.NamedElsewhere, outcome.Message!);
            if (outcome.Changed)
            {
                // The stored revisions go back so the writer can knowingly write over them.
                log.LogWarning("{Path}: refused ({Code}): {Reason}", table.WritePath, (int)ReplyCode.Changed, ChangedMessage);
                return Answer.Of(StatusCodes.Status200OK, table.WritesMany
                    ? WireJson.KeysReply(ReplyCode.Changed, table.PrimaryKey, outcome.Keys, ChangedMessage, outcome.Revisions)
                    : WireJson.KeyReply(ReplyCode.Changed, table.PrimaryKey, records[0].Key, ChangedMessage, outcome.Revisions[0]));
            }
            log.LogInformation("{Path}: stored {Count} records in {Table}", table.WritePath, outcome.Keys.Length, table.Name);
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
                log.LogWarning("{Path}: refused ({Code}): {Reason}", table.DeletePath, (int)ReplyCode.Changed, ChangedMessage);
                return Answer.Of(StatusCodes.Status200OK, WireJson.KeysReply(ReplyCode.Changed, table.PrimaryKey, outcome.Asked, ChangedMessage, outcome.Stored));
            }
            log.LogInformation("{Path}: deleted {Count} of {Asked} records of {Table}", table.DeletePath, outcome.Deleted.Count, entries.Count, table.Name);
            var gone = outcome.Gone.Count > 0 ? $"already deleted: {outcome.Gone.Count} of the records asked" : null;
            return Answer.Of(StatusCodes.Status200OK, WireJson.KeysReply(ReplyCode.Accepted, table.PrimaryKey, outcome.Deleted, gone, gone: outcome.Gone));
        });
    });

    // ---------------------------------------------------------------- private

    private enum Kind { Load, Write, Delete }

    /// <summary>What goes back: a status and a text, or a load's rows as stored.</summary>
    private sealed record Answer(int Status, string? Text, List<byte[]>? Rows)
    {
        public static Answer Of(int status, string text) => new(status, text, null);
    }

    /// <summary>A request that read: its JSON (strict, compact) and the members every path looks at.</summary>
    private sealed record Request(ReadOnlyMemory<byte> Json, string? Password, WireJson.Member? Data, WireJson.Member? BesideKey)
    {
        public ReadOnlyMemory<byte> Slice(WireJson.Member m) => Json[m.ValueStart..m.End];
    }

    /// <summary>
    /// One request: its body is read before it takes a serving place (a slow body holds none),
    /// then it is parsed, checked (the admin password on the order tables) and answered by
    /// <paramref name="handle"/>; the answer is sent after the place is given back.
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
                if (body == null) answer = refusal(table, path, kind, status, ReplyCode.BadRequest, problem!);
                else
                {
                    using var place = await serving.AcquireAsync(1, ctx.RequestAborted);
                    answer = place.IsAcquired ? answerRequest(body.Data, table, path, kind, handle) : busy(path);
                }
            }
            await send(ctx, answer);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away: nobody is left to answer.
        }
    }

    private Answer answerRequest(ReadOnlyMemory<byte> data, CloudTable table, string path, Kind kind, Func<Request, Answer> handle)
    {
        var (request, problem) = parse(data, table);
        if (request == null) return refusal(table, path, kind, StatusCodes.Status400BadRequest, ReplyCode.BadRequest, problem!);
        if (kind != Kind.Load && table.NeedsAdminPassword && !passwordAccepted(request))
            return refusal(table, path, kind, StatusCodes.Status200OK, ReplyCode.PasswordRefused, "admin password refused");
        return handle(request);
    }

    private Answer busy(string path)
    {
        log.LogWarning("{Path}: refused (503): the server is busy", path);
        return Answer.Of(StatusCodes.Status503ServiceUnavailable, WireJson.Error(ReplyCode.Busy, CloudServer.BusyMessage));
    }

    /// <summary>A change to the store, its database failure refused as such.</summary>
    private Answer change(CloudTable table, string path, Kind kind, Func<Answer> apply)
    {
        try
        {
            return apply();
        }
        catch (SqliteException e)
        {
            log.LogError("{Path}: the database failed: {Error}", path, e.Message);
            return refusal(table, path, kind, StatusCodes.Status200OK, ReplyCode.StorageFailed, "the database failed");
        }
    }

    private bool passwordAccepted(Request request)
    {
        if (password.Matches(request.Password)) return true;
        if (!password.IsSet) log.LogWarning("no admin password is set on this server: writes and deletes of the order tables are refused");
        return false;
    }

    /// <summary>The request's JSON made strict and checked whole, or why it is malformed.</summary>
    private (Request? Request, string? Problem) parse(ReadOnlyMemory<byte> data, CloudTable table)
    {
        if (WireJson.Compact(data, maxRequestBytes) is not { } json)
            return (null, "\"data\" is larger than this server takes once its control characters are escaped");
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
            return (null, "\"primaryKey\" must be \"" + table.PrimaryKey + "\"");
        string? passwordText = given is { Type: JsonTokenType.String } p ? text(p) : null;
        return (new Request(json, passwordText, records, beside), null);
    }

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
        // The key and the stamps are set by the store; the order is only read.
        var names = new List<string> { table.PrimaryKey };
        if (table.StampsCreationTime) names.Add(CloudTable.CreationTimeColumn);
        names.Add(CloudTable.RevisionColumn);
        int orderRole = names.Count, revisionRole = names.Count - 1;
        names.Add(CloudTable.OrderColumn);
        var members = WireJson.Members(record, names.ToArray());

        string key = besideKey ?? "";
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
        }
        records.Add(new IncomingRecord(record, members.Where(m => m.Role < orderRole).ToList(), key, order, revision));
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

    private Answer refusal(CloudTable table, string path, Kind kind, int status, ReplyCode code, string message)
    {
        log.LogWarning("{Path}: refused ({Code}): {Reason}", path, (int)code, message);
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
        const string oneField = "expects a form with the one field \"data\"";
        if (!ctx.Request.HasFormContentType) return (default, bad, oneField);
        try
        {
            if (ctx.Request.ContentType?.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase) == true)
            {
                // Another form kind goes through the framework's reader.
                var form = await new FormFeature(ctx.Request, formOptions).ReadFormAsync(ctx.RequestAborted);
                if (!form.TryGetValue("data", out var values) || values.Count != 1 || values[0] == null) return (default, bad, oneField);
                var bytes = Encoding.UTF8.GetBytes(values[0]!);
                return (new FormBody.Body(bytes, null) { Data = bytes }, 0, null);
            }
            // A URL-encoded form, what the game sends, is read once into its bytes and decoded where it lies.
            var (outcome, body) = await FormBody.ReadData(ctx.Request, maxRequestBytes, bodies, ctx.RequestAborted);
            return outcome switch
            {
                FormBody.Outcome.Read => (body, 0, null),
                FormBody.Outcome.TooLarge => (default, StatusCodes.Status413PayloadTooLarge, TooLarge),
                _ => (default, bad, oneField),
            };
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (default, e.StatusCode, TooLarge);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status408RequestTimeout)
        {
            return (default, e.StatusCode, "the request came more slowly than this server takes");
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException)
        {
            return (default, bad, "the form does not read");
        }
    }

    private const string TooLarge = "the request is larger than this server takes";

    private const int SendPiece = 64 * 1024;

    private static async Task send(HttpContext ctx, Answer answer)
    {
        ctx.Response.StatusCode = answer.Status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        if (answer.Rows is not { } rows)
        {
            await ctx.Response.WriteAsync(answer.Text!, ctx.RequestAborted);
            return;
        }
        // The table form {"data":[rows]}, the rows as stored: texts this server wrote, compact.
        ctx.Response.ContentLength = CloudStore.EmptyReplyBytes + rows.Sum(r => (long)r.Length) + Math.Max(0, rows.Count - 1);
        // Written into the response's buffer and sent in pieces of some size: a small table goes in one send.
        var body = ctx.Response.BodyWriter;
        body.Write("{\"data\":["u8);
        long unsent = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            if (i > 0) body.Write(","u8);
            body.Write(rows[i]);
            unsent += rows[i].Length;
            // Sent rows are not held for the rest.
            rows[i] = [];
            if (unsent >= SendPiece)
            {
                await body.FlushAsync(ctx.RequestAborted);
                unsent = 0;
            }
        }
        body.Write("]}"u8);
        await body.FlushAsync(ctx.RequestAborted);
    }
}
