using System.Collections;
using Engine;
using ZelDB.Container;
using ZelDB.Variable;

namespace ZelDB.Storage;

/// <summary>
/// Keeps a table on a web server. Every request is a POST of a form with one field "data"
/// holding a JSON request record (encrypted with <see cref="AES256"/> when the header says so);
/// replies are JSON. Addresses and the encryption flag are entries of the table's header.
/// Replies are applied on the main thread by a routine of this component.
/// </summary>
public class WebStorage : Component, ITableStorage
{
    public const string LOAD_URL_KEY = "webstorageLoadURL";
    public const string SEND_RECORD_URL = "sendRecordURL";
    public const string SEND_RECORDS_URL = "sendRecordsURL";
    public const string DELETE_RECORDS_URL = "deleteRecordsURL";
    public const string ENCRYPT = "encrypt";
    /// <summary>
    /// The record member holding the server's revision of it: sent back with a write, so the server
    /// refuses one over a record that changed since it was read.
    /// </summary>
    public const string REVISION = "rv";
    /// <summary>The server's "result" for a write refused because the record changed since it was read.</summary>
    public const int SERVER_CHANGED = 4;
    /// <summary>The keys a delete's reply lists as deleted on the server already.</summary>
    public const string GONE = "gone";
    /// <summary>
    /// The record member holding a key of the sender's own, given to a record sent without its key
    /// and kept with it (in its local file too) until the record has its key. It never goes in the
    /// record's text to the server: each send of the record carries it in its
    /// <see cref="UPLOAD_KEY_HEADER"/> header with a count raised with every send, and the server
    /// keeps it beside the row it made. So a record sent again after its reply was lost is known as
    /// the record it made (answered with that record's key instead of making a second one). It is
    /// no sender's identity: what a send may write over is decided by the revision alone.
    /// </summary>
    public const string UPLOAD_KEY = "uk";
    /// <summary>
    /// The header of a send: "key count" for one record, "index key count" entries apart by commas
    /// for a send of many, for the records sent without their key. On a load it lists upload keys
    /// whose send may have landed; the reply's header of the same name gives "key row-key" for each
    /// row they made that the server holds.
    /// </summary>
    public const string UPLOAD_KEY_HEADER = "Upload-Key";
    /// <summary>
    /// The server's "result" for a write refused as a late earlier send: as <see cref="SERVER_CHANGED"/>,
    /// in other words (a later send with the same upload key wrote the record); read as such.
    /// </summary>
    public const int SERVER_STALE = 8;

    public enum ResultCode
    {
        Success = 0,
        FailedConvertJson = 1,
        ErrorNetwork = 2,
        ServerRequestError = 3,
        Crypto = 4,
        /// <summary>
        /// A record changed, or was deleted, on the server since it was read; nothing was written. The
        /// result is a <see cref="ChangedOnServerResult"/> with the server's revisions; the records keep
        /// theirs, so only a send through <see cref="Overwriting"/> writes over the server's copy.
        /// </summary>
        ChangedOnServer = 5,
        Timeout = 999,
    }

    // The component of the run, on a persistent object of its current host.
    private static readonly RunState<Slot> slot = new(static () => new Slot());

    private sealed class Slot
    {
        public WebStorage? Instance;
    }

    public static ITableStorage GetInstance()
    {
        var s = slot.Value;
        var current = s.Instance;
        if (current == null || current.IsDestroyed || current.SceneObject.Host != FrameHost.Current)
        {
            var container = new SceneObject("ZelDBWebStorage");
            current = s.Instance = container.AddComponent<WebStorage>();
            container.MarkPersistent();
        }
        return current;
    }

    public static WebStorage Instance => (WebStorage)GetInstance();

    public string StorageType => "WebStorage";

    /// <summary>Sends nothing.</summary>
    public void Save<T>(ITableContainer<T> _table, Action<Result>? _callback, object? _parameter) where T : RecordContainer, new() =>
        _callback?.Invoke(new Result(0, "", 0, ""));

    public void Push<T>(ITableContainer<T> _table, Action<Result>? _callback) where T : RecordContainer, new() =>
        _callback?.Invoke(new Result(0, "", 0, ""));

    public void Load<T>(ITableContainer<T> _table, Action<Result>? _callback, object? _parameter) where T : RecordContainer, new()
    {
        _table.Clear();
        Pull(_table, _callback, _parameter);
    }

    public Task<Result> LoadAsync<T>(ITableContainer<T> _table, object? _parameter) where T : RecordContainer, new() =>
        throw new NotImplementedException();

    /// <summary>The load request; the reply's rows are read into the table without clearing it.</summary>
    public void Pull<T>(ITableContainer<T> _targetTable, Action<Result>? _callback, object? _parameter) where T : RecordContainer, new()
    {
        var url = headerText(_targetTable, LOAD_URL_KEY);
        bool encrypt = headerBool(_targetTable, ENCRYPT);
        var request = new RecordContainer();
        request.AddManagedColumn("primaryKey", new StringVariable(_targetTable.PrimaryKey));
        var p = _parameter as WebStorageParameter;
        addExtra(request, p?.Param);
        // Rows the server may hold though no reply said so are asked after by their upload keys.
        var asked = unsure(_targetTable.Name).Take(MAX_ASKED).ToList();
        var headers = asked.Count > 0 ? uploadHeader(string.Join(", ", asked)) : null;
        send(url, request, encrypt, r => onPulled(_targetTable, _callback, p, encrypt, r), headers);
    }

    public void SendRecord<T>(ITableContainer<T> _table, T _record, Action<Result>? _callback) where T : RecordContainer, new() =>
        SendRecord(_table, _record, null, _callback);

    public void SendRecord<T>(ITableContainer<T> _targetTable, T _targetRecord, Dictionary<string, string>? _param, Action<Result>? _callback)
        where T : RecordContainer, new()
    {
        var pk = requirePrimaryKey(_targetTable);
        var url = headerText(_targetTable, SEND_RECORD_URL);
        bool encrypt = headerBool(_targetTable, ENCRYPT);
        GiveUploadKey(_targetRecord, pk);
        var request = new RecordContainer();
        request.AddManagedColumn("data", _targetRecord);
        request.AddManagedColumn(pk, _targetRecord[pk]);
        request.AddManagedColumn("primaryKey", new StringVariable(pk));
        addExtra(request, _param);
        var sent = new[] { _targetRecord };
        // Only a record without its key goes with its upload key: it finds the row a first send made.
        var upload = hasKey(_targetRecord, pk) ? "" : UploadKeyOf(_targetRecord);
        var headers = upload.Length > 0 ? uploadHeader(upload + " " + nextCount()) : null;
        send(url, request, encrypt, r => onWritten(_targetTable, _callback, encrypt, r, pk, false, sent, headers, reply =>
        {
            var key = reply[pk].AsVariable!.AsString;
            var held = _targetRecord[pk].AsVariable!;
            if (held.AsString.Length == 0) held.AsString = key;
            _targetTable.AddWithoutDuplication(_targetRecord);
        }, true), headers);
    }

    public void SendRecords<T>(ITableContainer<T> _targetTable, ListContainer<T> _targetRecords, Dictionary<string, string>? _param, Action<Result>? _callback)
        where T : RecordContainer, new()
    {
        var pk = requirePrimaryKey(_targetTable);
        var url = headerText(_targetTable, SEND_RECORDS_URL);
        bool encrypt = headerBool(_targetTable, ENCRYPT);
        foreach (var rec in _targetRecords) GiveUploadKey(rec, pk);
        var request = new RecordContainer();
        request.AddManagedColumn("data", _targetRecords);
        request.AddManagedColumn("primaryKey", new StringVariable(pk));
        addExtra(request, _param);
        var sent = _targetRecords.ToArray();
        // One count for the send; each record without its key takes its index with its upload key.
        long count = nextCount();
        var entries = new List<string>();
        for (int i = 0; i < sent.Length; i++)
        {
            var upload = UploadKeyOf(sent[i]);
            if (upload.Length == 0 || hasKey(sent[i], pk)) continue;
            entries.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + upload + " " + count);
        }
        var headers = entries.Count > 0 ? uploadHeader(string.Join(", ", entries)) : null;
        send(url, request, encrypt, r => onWritten(_targetTable, _callback, encrypt, r, pk, true, sent, headers, reply =>
        {
            var keys = (ListContainer<StringVariable>)reply[pk];
            for (int i = 0; i < sent.Length; i++)
            {
                var held = sent[i][pk].AsVariable!;
                // A record without a key and no key left in the reply is kept as it is.
                if (held.AsString.Length == 0 && i < keys.Count) held.AsString = keys[i].AsString;
                _targetTable.AddWithoutDuplication(sent[i]);
            }
        }, true), headers);
    }

    public void DeleteRecords<T>(ITableContainer<T> _targetTable, ListContainer<T> _targetRecords, Dictionary<string, string>? _param, Action<Result>? _callback)
        where T : RecordContainer, new()
    {
        var pk = requirePrimaryKey(_targetTable);
        var url = headerText(_targetTable, DELETE_RECORDS_URL);
        bool encrypt = headerBool(_targetTable, ENCRYPT);
        // A record read with a revision goes as {key, rv}: the server refuses the delete when it changed since.
        var entries = new MutableListContainer();
        foreach (var rec in _targetRecords)
        {
            var key = rec[pk].AsVariable!.AsString;
            int revision = RevisionOf(rec);
            if (revision <= 0)
            {
                entries.Add(new StringVariable(key));
                continue;
            }
            var entry = new RecordContainer();
            entry.AddManagedColumn(pk, new StringVariable(key));
            entry.AddManagedColumn(REVISION, new IntVariable(revision));
            entries.Add(entry);
        }
        var request = new RecordContainer();
        request.AddManagedColumn("data", entries);
        request.AddManagedColumn("primaryKey", new StringVariable(pk));
        addExtra(request, _param);
        var sent = _targetRecords.ToArray();
        send(url, request, encrypt, r => onWritten(_targetTable, _callback, encrypt, r, pk, true, sent, null, reply =>
        {
            // Deleted now, or gone already: neither is on the server any more.
            var gone = reply.TryGetValue(GONE, out var g) && g is ListContainer<StringVariable> list ? list : null;
            foreach (var key in ((ListContainer<StringVariable>)reply[pk]).Concat(gone ?? Enumerable.Empty<StringVariable>()))
            {
                var text = key.AsString;
                T? match = default;
                foreach (var row in _targetTable)
                    if (row.TryGetValue(pk, out var n) && n.AsVariable?.AsString == text) { match = row; break; }
                if (match != null) _targetTable.Remove(match);
            }
        }, false, isDelete: true));
    }

    /// <summary>
    /// Runs a send (or delete) of the records as over the server's copies the refusal found: for that
    /// one request the records carry the server's revisions, then take back their own (a successful
    /// reply gives them their new ones). A record the server no longer holds goes with 0 and is made
    /// anew; one without its key leaves its spent upload key behind and is sent with a new one.
    /// </summary>
    public static void Overwriting<T>(IReadOnlyList<T> records, ChangedOnServerResult refusal, Action send) where T : RecordContainer
    {
        var held = new List<(IVariable Node, string Value, int Lent)>();
        if (refusal.Revisions.Count == records.Count)
            for (int i = 0; i < records.Count; i++)
            {
                if (refusal.IsGone(i)) DropUploadKey(records[i]);
                if (!records[i].TryGetValue(REVISION, out var n) || n.AsVariable is not { } v) continue;
                held.Add((v, v.AsString, refusal.Revisions[i]));
                v.AsInt = refusal.Revisions[i];
            }
        try { send(); }
        finally
        {
            // The request text was made during the call. A reply already in (a caller that waits) set
            // the new revision, which stays; otherwise the record's own comes back.
            foreach (var (node, value, lent) in held)
                if (node.AsInt == lent) node.AsString = value;
        }
    }

    /// <summary>
    /// Gives a record without its key an upload key of its own, once: every later send of it, in
    /// this run or after, carries the same one until the record has its key. A record with a key
    /// needs none.
    /// </summary>
    public static void GiveUploadKey(RecordContainer record, string primaryKey)
    {
        if (record.TryGetValue(primaryKey, out var key) && key.AsVariable is { } k && k.AsString.Length > 0) return;
        // One edited by hand into what no header carries is made anew.
        if (IsUploadKey(UploadKeyOf(record))) return;
        var made = Guid.NewGuid().ToString("N");
        if (record.TryGetValue(UPLOAD_KEY, out var n) && n.AsVariable is { } v) v.AsString = made;
        else record.AddManagedColumn(UPLOAD_KEY, new OptionalStringVariable(made));
    }

    /// <summary>Takes the record's upload key away: it has its key, or its upload key is spent.</summary>
    public static void DropUploadKey(RecordContainer record)
    {
        if (record.TryGetValue(UPLOAD_KEY, out var n) && n.AsVariable is { } v) v.AsString = "";
    }

    /// <summary>
    /// Has the next load of the table ask the server which rows these upload keys made (its reply
    /// marks each such row with its upload key): for a record whose upload's outcome was not told.
    /// </summary>
    public static void AskAfter(string tableName, IEnumerable<string> uploadKeys) => noteUnsure(tableName, uploadKeys.Where(IsUploadKey), true);

    /// <summary>The record's upload key; empty for none, or for one no header carries.</summary>
    public static string UploadKeyOf(RecordContainer record) =>
        record.TryGetValue(UPLOAD_KEY, out var n) && n.AsVariable is { } v && IsUploadKey(v.AsString) ? v.AsString : "";

    /// <summary>Whether the text is an upload key as a header carries one: 1 to 128 letters, digits or "-_.~".</summary>
    public static bool IsUploadKey(string text) =>
        text.Length is > 0 and <= 128 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~');

    /// <summary>The most upload keys one load asks after.</summary>
    public const int MAX_ASKED = 64;

    private static bool hasKey(RecordContainer record, string pk) => record.TryGetValue(pk, out var k) && k.AsVariable?.AsString.Length > 0;

    // What the run keeps of its sends: the last count given, and per table the upload keys of
    // records sent without their key whose outcome no reply told.
    private sealed class Sends
    {
        public long LastCount;
        public readonly Dictionary<string, List<string>> Unsure = new();
    }

    private static readonly RunState<Sends> sends = new(static () => new Sends());

    // Above every count given before in the run, and from the clock, so a send after a restart counts above those before it.
    private static long nextCount()
    {
        var s = sends.Value;
        lock (s) return s.LastCount = Math.Max(s.LastCount + 1, DateTimeOffset.UtcNow.UtcTicks);
    }

    private static List<string> unsure(string table)
    {
        var s = sends.Value;
        lock (s) return s.Unsure.TryGetValue(table, out var keys) ? keys.ToList() : new List<string>();
    }

    private static void noteUnsure(string table, IEnumerable<string> uploads, bool unknown)
    {
        var s = sends.Value;
        lock (s)
        {
            if (!s.Unsure.TryGetValue(table, out var keys)) s.Unsure[table] = keys = new List<string>();
            foreach (var u in uploads)
            {
                keys.Remove(u);
                if (unknown) keys.Add(u);
            }
        }
    }

    private static Dictionary<string, string> uploadHeader(string value) => new() { [UPLOAD_KEY_HEADER] = value };

    // The reply header of a load: for each upload key asked after that made a row, "key row-key".
    private static List<(string Upload, string Key)> madeRows(WebRequest r)
    {
        var found = new List<(string, string)>();
        if (!r.ReplyHeaders.TryGetValue(UPLOAD_KEY_HEADER.ToLowerInvariant(), out var text)) return found;
        foreach (var entry in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (entry.Split(' ', StringSplitOptions.RemoveEmptyEntries) is [var upload, var key] && IsUploadKey(upload)) found.Add((upload, key));
        return found;
    }

    /// <summary>The server's revision a record was read at; 0 for none.</summary>
    public static int RevisionOf(RecordContainer record) =>
        record.TryGetValue(REVISION, out var n) && n.AsVariable is { } v ? v.AsInt : 0;

    /// <summary>Sends on a routine of this component and calls back on the main thread when done.</summary>
    public void SendWebRequest(WebRequest _request, Action<WebRequest> _callback) => StartRoutine(run(_request, _callback));

    private static IEnumerator run(WebRequest request, Action<WebRequest> callback)
    {
        yield return request.Send();
        callback(request);
    }

    // ---------------------------------------------------------------- private

    private void send(string url, RecordContainer request, bool encrypt, Action<WebRequest> handler, IReadOnlyDictionary<string, string>? headers = null)
    {
        // The records and the envelope go as they are without the upload keys: those are the headers'.
        var text = JsonConvertor.LeavingOut(UPLOAD_KEY, request.ToString);
        if (encrypt) text = AES256.Encrypt(text);
        var form = new Dictionary<string, string> { ["data"] = text };
        SendWebRequest(WebRequest.Post(url, form, headers), handler);
    }

    private static void onPulled<T>(ITableContainer<T> table, Action<Result>? callback, WebStorageParameter? p, bool encrypt, WebRequest r)
        where T : RecordContainer, new()
    {
        if (!readReply(r, encrypt, callback, out var text)) return;
        if (p?.RequestConvertor != null) text = p.RequestConvertor(text);
        var made = madeRows(r);
        // A large reply parses off the main thread; the callback still comes on it.
        TableReplyReader.Read(table, text, made.Count == 0 ? callback : result =>
        {
            // A row a send made though its reply was lost takes that send's upload key, so its sender knows it.
            if (result.IsSuccess) markMade(table, made);
            callback?.Invoke(result);
        });
    }

    private static void markMade<T>(ITableContainer<T> table, List<(string Upload, string Key)> made) where T : RecordContainer, new()
    {
        var pk = table.PrimaryKey;
        foreach (var (upload, key) in made)
            foreach (var row in table)
            {
                if (!row.TryGetValue(pk, out var n) || n.AsVariable?.AsString != key) continue;
                if (row.TryGetValue(UPLOAD_KEY, out var u) && u.AsVariable is { } v) v.AsString = upload;
                else row.AddManagedColumn(UPLOAD_KEY, new OptionalStringVariable(upload));
                break;
            }
        noteUnsure(table.Name, made.Select(m => m.Upload), false);
    }

    // A successful write's records take the revisions the reply carries (a reply without them, from an
    // older server, leaves them as they are). A refusal as changed carries the server's revisions in
    // its result only: taking them would let a later send write over the newer copy unasked.
    private static void onWritten<T>(ITableContainer<T> table, Action<Result>? callback, bool encrypt, WebRequest r, string pk,
        bool keyList, T[]? sent, IReadOnlyDictionary<string, string>? headers, Action<RecordContainer> apply, bool refusalCarriesReply, bool isDelete = false)
        where T : RecordContainer, new()
    {
        // The records sent without their key: until a reply tells, a load asks the server after them.
        var uploads = headers == null || sent == null ? new List<string>()
            : sent.Where(rec => !(rec.TryGetValue(pk, out var k) && k.AsVariable?.AsString.Length > 0)).Select(UploadKeyOf).Where(u => u.Length > 0).ToList();
        // A refusal by status stored nothing; no reply, or one that does not read, may have.
        noteUnsure(table.Name, uploads, r.Error.Length == 0 || !(r.StatusCode is >= 400 and < 500 or 503));
        if (!readReply(r, encrypt, callback, out var text)) return;
        var reply = new RecordContainer();
        var code = new IntVariable(0);
        reply.AddManagedColumn("result", code);
        reply.AddManagedColumn(pk, keyList ? new ListContainer<StringVariable>() : new StringVariable());
        var one = new IntVariable(-1);
        var many = new ListContainer<IntVariable>();
        if (sent != null) reply.AddManagedColumn(REVISION, keyList ? many : one);
        if (isDelete) reply.AddManagedColumn(GONE, new ListContainer<StringVariable>());
        if (!reply.ParseJson(text))
        {
            callback?.Invoke(new Result((int)ResultCode.FailedConvertJson, "", 0, ""));
            return;
        }
        noteUnsure(table.Name, uploads, false);
        if (code.AsInt != 0)
        {
            // A refusal's text is the reply as the server's older form had it.
            reply.Remove(REVISION);
            reply.Remove(GONE);
            var message = refusalCarriesReply ? reply.ToString() : "";
            if (code.AsInt is (SERVER_CHANGED or SERVER_STALE) && sent != null)
            {
                var revisions = revisionsOf(sent.Length, keyList, one, many);
                // A record sent without its key answered with no revision: the row its upload key made was deleted.
                var gone = isDelete ? null : revisions.Select((rv, i) => rv == 0 && !hasKey(sent[i], pk)).ToArray();
                callback?.Invoke(new ChangedOnServerResult(message, revisions, gone));
                return;
            }
            callback?.Invoke(new Result((int)ResultCode.ServerRequestError, "", 0, message));
            return;
        }
        try
        {
            apply(reply);
            if (sent != null && !isDelete)
            {
                takeRevisions(sent, keyList, one, many);
                // A record that has its key needs its upload key no more.
                foreach (var rec in sent)
                    if (hasKey(rec, pk)) DropUploadKey(rec);
            }
        }
        catch (Exception e)
        {
            // A reply of the wrong shape (a key list where a key was expected) changes nothing more.
            Log.Error("[WebStorage] reply of " + table.Name + " does not fit the request: " + JsonParseException.LogText(e));
            callback?.Invoke(new Result((int)ResultCode.FailedConvertJson, "", 0, ""));
            return;
        }
        table.OnSave?.Invoke(new Result(0, "", 0, ""));
        callback?.Invoke(new Result(0, "", 0, ""));
    }

    // The refusal's revisions, one per sent record; none when the reply's list does not match them.
    private static int[] revisionsOf(int count, bool keyList, IntVariable one, ListContainer<IntVariable> many)
    {
        if (keyList) return many.Count == count ? many.Select(v => v.AsInt).ToArray() : Array.Empty<int>();
        return one.AsInt >= 0 && count == 1 ? new[] { one.AsInt } : Array.Empty<int>();
    }

    private static void takeRevisions<T>(T[] sent, bool keyList, IntVariable one, ListContainer<IntVariable> many) where T : RecordContainer
    {
        if (keyList && many.Count != sent.Length) return;
        if (!keyList && one.AsInt < 0) return;
        for (int i = 0; i < sent.Length; i++)
        {
            if (!sent[i].TryGetValue(REVISION, out var node) || node.AsVariable is not { } held) continue;
            held.AsString = (keyList ? many[i] : one).AsString;
        }
    }

    /// <summary>The reply body, decrypted when asked; false once a network, time-out or cipher failure was reported.</summary>
    private static bool readReply(WebRequest r, bool encrypt, Action<Result>? callback, out string text)
    {
        text = r.Text;
        if (r.Error.Length > 0)
        {
            callback?.Invoke(new Result(r.IsTimeout ? (int)ResultCode.Timeout : (int)ResultCode.ErrorNetwork, "", 0, r.Error + refusalWords(r)));
            return false;
        }
        if (!encrypt) return true;
        try
        {
            text = AES256.Decrypt(text);
            return true;
        }
        catch (Exception)
        {
            callback?.Invoke(new Result((int)ResultCode.Crypto, "", 0, ""));
            return false;
        }
    }

    /// <summary>
    /// What an HTTP error's reply says of itself, after ": " (a server's refusal record carries its
    /// reason in "message": which limit, which table); nothing when it is no such record.
    /// </summary>
    private static string refusalWords(WebRequest r)
    {
        var text = r.Text.Trim();
        if (r.StatusCode < 400 || text.Length is 0 or > 4096 || text[0] != '{') return "";
        var reply = new RecordContainer();
        var message = new StringVariable();
        reply.AddManagedColumn("message", message);
        return reply.ParseJson(text) && message.AsString.Trim() is { Length: > 0 } said ? ": " + said : "";
    }

    private static string requirePrimaryKey<T>(ITableContainer<T> table) where T : RecordContainer, new()
    {
        var pk = table.PrimaryKey;
        if (pk.Length == 0) throw new InvalidOperationException("Need to set PrimaryKey");
        return pk;
    }

    private static string headerText<T>(ITableContainer<T> table, string urlKey) where T : RecordContainer, new()
    {
        if (!table.Header.ContainsKey(urlKey)) throw new InvalidOperationException("not found Header " + urlKey);
        if (!table.Header.ContainsKey(ENCRYPT)) throw new InvalidOperationException("not found Header " + ENCRYPT);
        return table.Header[urlKey].AsVariable?.AsString ?? "";
    }

    private static bool headerBool<T>(ITableContainer<T> table, string key) where T : RecordContainer, new() =>
        table.Header[key].AsVariable?.AsBool ?? false;

    private static void addExtra(RecordContainer request, Dictionary<string, string>? extra)
    {
        if (extra == null) return;
        foreach (var kv in extra) request.AddManagedColumn(kv.Key, new StringVariable(kv.Value));
    }
}
