using System.Text.Json;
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

    private readonly CloudStore store;
    private readonly AdminPassword password;
    private readonly ILogger log;
    private readonly FormOptions formOptions;
    private readonly long maxRequestBytes, maxReplyBytes;

    public CloudProtocol(CloudStore store, AdminPassword password, ILogger log, long maxRequestBytes, long maxReplyBytes = CloudServerOptions.DefaultMaxReplyBytes)
    {
        this.maxReplyBytes = maxReplyBytes;
        this.store = store;
        this.password = password;
        this.log = log;
        this.maxRequestBytes = maxRequestBytes;
        int limit = (int)Math.Min(maxRequestBytes, int.MaxValue);
        // The body limit is the real bound; these only keep the form reader from giving up first.
        formOptions = new FormOptions { ValueLengthLimit = limit, ValueCountLimit = 16, MultipartBodyLengthLimit = limit };
    }

    public async Task Load(HttpContext ctx, CloudTable table)
    {
        using var request = await readRequest(ctx, table);
        if (request.Document == null)
        {
            log.LogWarning("{Path}: refused ({Status}): {Reason}", table.LoadPath, request.Status, request.Message);
            await reply(ctx, request.Status, WireJson.Error(ReplyCode.BadRequest, request.Message));
            return;
        }
        List<byte[]>? rows;
        try
        {
            rows = store.LoadBounded(table, maxReplyBytes);
        }
        catch (SqliteException e)
        {
            log.LogError("{Path}: the database failed: {Error}", table.LoadPath, e.Message);
            await reply(ctx, StatusCodes.Status500InternalServerError, WireJson.Error(ReplyCode.StorageFailed, "the database failed"));
            return;
        }
        if (rows == null)
        {
            log.LogWarning("{Path}: refused: {Table} holds more than the {Bytes} bytes a load sends (--max-reply-bytes)", table.LoadPath, table.Name, maxReplyBytes);
            await reply(ctx, StatusCodes.Status500InternalServerError,
                WireJson.Error(ReplyCode.Busy, $"the table is larger than the {maxReplyBytes} bytes this server sends in one reply"));
            return;
        }
        log.LogInformation("{Path}: sent {Count} rows of {Table}", table.LoadPath, rows.Count, table.Name);
        // The table form {"data":[rows]}, the rows as stored: texts this server wrote, compact.
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = 11 + rows.Sum(r => (long)r.Length) + Math.Max(0, rows.Count - 1);
        var body = ctx.Response.Body;
        await body.WriteAsync("{\"data\":["u8.ToArray(), ctx.RequestAborted);
        for (int i = 0; i < rows.Count; i++)
        {
            if (i > 0) await body.WriteAsync(","u8.ToArray(), ctx.RequestAborted);
            await body.WriteAsync(rows[i], ctx.RequestAborted);
            // Sent rows are not held for the rest.
            rows[i] = [];
        }
        await body.WriteAsync("]}"u8.ToArray(), ctx.RequestAborted);
    }

    public Task Write(HttpContext ctx, CloudTable table) => change(ctx, table, table.WritePath, writeReply: true, root =>
    {
        var records = new List<IncomingRecord>();
        var problem = readRecords(root, table, records);
        if (problem != null) return (problem, null);
        return (null, () =>
        {
            var outcome = store.Write(table, records);
            if (outcome.Changed)
            {
                // The stored revisions go back so the writer can knowingly write over them.
                log.LogWarning("{Path}: refused ({Code}): {Reason}", table.WritePath, (int)ReplyCode.Changed, ChangedMessage);
                return table.WritesMany
                    ? WireJson.KeysReply(ReplyCode.Changed, table.PrimaryKey, outcome.Keys, ChangedMessage, outcome.Revisions)
                    : WireJson.KeyReply(ReplyCode.Changed, table.PrimaryKey, records[0].Key, ChangedMessage, outcome.Revisions[0]);
            }
            log.LogInformation("{Path}: stored {Count} records in {Table}", table.WritePath, outcome.Keys.Length, table.Name);
            return table.WritesMany
                ? WireJson.KeysReply(ReplyCode.Accepted, table.PrimaryKey, outcome.Keys, revisions: outcome.Revisions)
                : WireJson.KeyReply(ReplyCode.Accepted, table.PrimaryKey, outcome.Keys[0], revision: outcome.Revisions[0]);
        }
        );
    });

    public Task Delete(HttpContext ctx, CloudTable table) => change(ctx, table, table.DeletePath, writeReply: false, root =>
    {
        if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array
            || data.EnumerateArray().Any(k => k.ValueKind != JsonValueKind.String))
            return ("\"data\" must be a list of key texts", null);
        var keys = data.EnumerateArray().Select(k => k.GetString()!).ToList();
        return (null, () =>
        {
            var deleted = store.Delete(table, keys);
            log.LogInformation("{Path}: deleted {Count} of {Asked} records of {Table}", table.DeletePath, deleted.Count, keys.Count, table.Name);
            return WireJson.KeysReply(ReplyCode.Accepted, table.PrimaryKey, deleted);
        }
        );
    });

    // ---------------------------------------------------------------- private

    /// <summary>
    /// A write or delete: the request must read and, on the order tables, carry the admin password;
    /// then <paramref name="read"/> checks its shape and gives the change, which runs and makes the reply.
    /// </summary>
    private async Task change(HttpContext ctx, CloudTable table, string path, bool writeReply,
        Func<JsonElement, (string? Problem, Func<string>? Apply)> read)
    {
        using var request = await readRequest(ctx, table);
        if (request.Document == null)
        {
            await refuse(ctx, table, path, writeReply, request.Status, ReplyCode.BadRequest, request.Message);
            return;
        }
        var root = request.Document.RootElement;
        if (table.NeedsAdminPassword && !passwordAccepted(root))
        {
            await refuse(ctx, table, path, writeReply, StatusCodes.Status200OK, ReplyCode.PasswordRefused, "admin password refused");
            return;
        }
        var (problem, apply) = read(root);
        if (apply == null)
        {
            await refuse(ctx, table, path, writeReply, StatusCodes.Status200OK, ReplyCode.BadRequest, problem ?? "the request does not fit");
            return;
        }
        string text;
        try
        {
            text = apply();
        }
        catch (SqliteException e)
        {
            log.LogError("{Path}: the database failed: {Error}", path, e.Message);
            await refuse(ctx, table, path, writeReply, StatusCodes.Status200OK, ReplyCode.StorageFailed, "the database failed");
            return;
        }
        await reply(ctx, StatusCodes.Status200OK, text);
    }

    private bool passwordAccepted(JsonElement root)
    {
        string? given = root.TryGetProperty("password", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        if (password.Matches(given)) return true;
        if (!password.IsSet) log.LogWarning("no admin password is set on this server: writes and deletes of the order tables are refused");
        return false;
    }

    /// <summary>Null when the records read; otherwise what is wrong with them.</summary>
    private static string? readRecords(JsonElement root, CloudTable table, List<IncomingRecord> records)
    {
        if (!root.TryGetProperty("data", out var data)) return "\"data\" is missing";
        if (table.WritesMany)
        {
            if (data.ValueKind != JsonValueKind.Array) return "\"data\" must be a list of records";
            foreach (var record in data.EnumerateArray())
            {
                var problem = readRecord(record, table, default, records);
                if (problem != null) return problem;
            }
            return null;
        }
        // The one-record request also names the key beside the record; the record's own member wins.
        root.TryGetProperty(table.PrimaryKey, out var besideKey);
        return readRecord(data, table, besideKey, records);
    }

    private static string? readRecord(JsonElement record, CloudTable table, JsonElement besideKey, List<IncomingRecord> records)
    {
        if (record.ValueKind != JsonValueKind.Object) return "a record must be a JSON record";
        string key = "";
        var k = record.TryGetProperty(table.PrimaryKey, out var own) ? own : besideKey;
        if (k.ValueKind != JsonValueKind.Undefined)
        {
            if (k.ValueKind != JsonValueKind.String) return "\"" + table.PrimaryKey + "\" must be a text";
            key = k.GetString()!;
        }
        long order = 0;
        if (table.SortedByOrder && record.TryGetProperty(CloudTable.OrderColumn, out var o)
            && (o.ValueKind != JsonValueKind.Number || !o.TryGetInt64(out order)))
            return "\"" + CloudTable.OrderColumn + "\" must be a whole number";
        long revision = 0;
        if (record.TryGetProperty(CloudTable.RevisionColumn, out var rv)
            && (rv.ValueKind != JsonValueKind.Number || !rv.TryGetInt64(out revision) || revision < 0))
            return "\"" + CloudTable.RevisionColumn + "\" must be a whole number, 0 or more";
        records.Add(new IncomingRecord(record, key, order, revision));
        return null;
    }

    private async Task refuse(HttpContext ctx, CloudTable table, string path, bool writeReply, int status, ReplyCode code, string message)
    {
        log.LogWarning("{Path}: refused ({Code}): {Reason}", path, (int)code, message);
        // A body too large for the server is an HTTP error; everything else is the protocol's refusal.
        if (status == StatusCodes.Status413PayloadTooLarge)
        {
            await reply(ctx, status, WireJson.Error(code, message));
            return;
        }
        var text = writeReply && !table.WritesMany
            ? WireJson.KeyReply(code, table.PrimaryKey, "", message)
            : WireJson.KeysReply(code, table.PrimaryKey, Array.Empty<string>(), message);
        await reply(ctx, StatusCodes.Status200OK, text);
    }

    private async Task<ParsedRequest> readRequest(HttpContext ctx, CloudTable table)
    {
        const int bad = StatusCodes.Status400BadRequest;
        if (!ctx.Request.HasFormContentType) return new ParsedRequest(bad, "expects a form with the one field \"data\"");
        JsonDocument doc;
        try
        {
            doc = await readData(ctx);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return new ParsedRequest(e.StatusCode, "the request is larger than this server takes");
        }
        catch (FormProblem e)
        {
            return new ParsedRequest(e.Status, e.Message);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException)
        {
            return new ParsedRequest(bad, "the form does not read");
        }
        catch (JsonException e)
        {
            return new ParsedRequest(bad, $"\"data\" is not JSON (line {e.LineNumber}, byte {e.BytePositionInLine})");
        }
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            return new ParsedRequest(bad, "\"data\" must be a JSON record");
        }
        if (!WireJson.TextsDecode(root))
        {
            doc.Dispose();
            return new ParsedRequest(bad, "\"data\" holds an escaped text that is not valid (a lone surrogate)");
        }
        if (!root.TryGetProperty("primaryKey", out var pk) || pk.ValueKind != JsonValueKind.String || pk.GetString() != table.PrimaryKey)
        {
            doc.Dispose();
            return new ParsedRequest(bad, "\"primaryKey\" must be \"" + table.PrimaryKey + "\"");
        }
        return new ParsedRequest(doc);
    }

    /// <summary>
    /// The field "data" as JSON. A URL-encoded form, what the game sends, is read once into its
    /// bytes and parsed where it lies; another form kind goes through the framework's reader.
    /// </summary>
    private async Task<JsonDocument> readData(HttpContext ctx)
    {
        const int bad = StatusCodes.Status400BadRequest;
        if (ctx.Request.ContentType?.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase) == true)
        {
            var form = await new FormFeature(ctx.Request, formOptions).ReadFormAsync(ctx.RequestAborted);
            if (!form.TryGetValue("data", out var values) || values.Count != 1 || values[0] == null) throw new FormProblem(bad, "expects one field \"data\"");
            return WireJson.Parse(values[0]!);
        }
        var (outcome, data) = await FormBody.ReadData(ctx.Request, maxRequestBytes, ctx.RequestAborted);
        return outcome switch
        {
            FormBody.Outcome.Read => WireJson.Parse(data),
            FormBody.Outcome.TooLarge => throw new FormProblem(StatusCodes.Status413PayloadTooLarge, "the request is larger than this server takes"),
            _ => throw new FormProblem(bad, "expects one field \"data\""),
        };
    }

    private sealed class FormProblem(int status, string message) : Exception(message)
    {
        public int Status { get; } = status;
    }

    private static async Task reply(HttpContext ctx, int status, string text)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(text, ctx.RequestAborted);
    }

    /// <summary>The request's JSON, or the HTTP status and reason it was refused with.</summary>
    private sealed class ParsedRequest : IDisposable
    {
        public ParsedRequest(JsonDocument doc) { Document = doc; Status = StatusCodes.Status200OK; Message = ""; }
        public ParsedRequest(int status, string message) { Status = status; Message = message; }
        public JsonDocument? Document { get; }
        public int Status { get; }
        public string Message { get; }
        public void Dispose() => Document?.Dispose();
    }
}
