using System.Runtime.CompilerServices;
using Engine;
using ZelDB.Container;

namespace ZelDB.Storage;

/// <summary>
/// Reads the rows of a web table's reply into the table. A large reply is parsed on the pool into
/// a table of its own, and its rows move into the table on the main thread when it is done, so the
/// frames go on drawing and answering while it parses; a small one, or one read where no main
/// thread waits, is parsed at once as before.
/// </summary>
public static class TableReplyReader
{
    /// <summary>Replies of at least this many characters are parsed off the main thread.</summary>
    public const int OFF_THREAD_CHARS = 256 * 1024;

    // The reads begun for each table: a read overtaken by a later one of its table adds nothing.
    private static readonly ConditionalWeakTable<object, StrongBox<int>> reads = new();

    /// <summary>Reads the text's rows into the table and reports the result, on the main thread, exactly once.</summary>
    public static void Read<T>(ITableContainer<T> table, string text, Action<Result>? callback) where T : RecordContainer, new()
    {
        var count = reads.GetValue(table, static _ => new StrongBox<int>());
        int read = ++count.Value;
        var main = SynchronizationContext.Current;
        // Rows merge into those held by key: only an empty table can take another table's rows whole.
        if (text.Length < OFF_THREAD_CHARS || main == null || table.Count > 0)
        {
            callback?.Invoke(readHere(table, text));
            return;
        }
        // Made here: a table registers with the table service as it is made.
        var scratch = new TableContainer<T>(table.Name) { PrimaryKey = table.PrimaryKey };
        if (table.Header.TryGetValue(HeaderKey.KeepEmptyKeys, out var keep) && keep != null) scratch.Header[HeaderKey.KeepEmptyKeys] = keep;
        _ = readOffThread(table, scratch, text, main, () => count.Value == read, callback);
    }

    private static async Task readOffThread<T>(ITableContainer<T> table, TableContainer<T> scratch, string text, SynchronizationContext main,
        Func<bool> isLatest, Action<Result>? callback) where T : RecordContainer, new()
    {
        Result result;
        try { result = await Task.Run(() => readHere(scratch, text)).ConfigureAwait(false); }
        catch (Exception e) { result = failed(table, e, 0, text.Length); }
        main.Post(_ =>
        {
            // A later read of the table, or a load that emptied and filled it meanwhile, holds the newer rows.
            if (result.IsSuccess && isLatest() && table.Count == 0)
            {
                foreach (var (key, value) in scratch.Property) table.Property[key] = value;
                var rows = scratch.ToList();
                scratch.Clear();
                foreach (var row in rows) table.Add(row);
            }
            callback?.Invoke(result);
        }, null);
    }

    private static Result readHere<T>(ITableContainer<T> table, string text) where T : RecordContainer, new()
    {
        int counter = 0;
        try
        {
            JsonConvertor.GetInstance().BuildTableContainer(table, text, ref counter, null);
            return new Result(0, "", 0, "");
        }
        catch (Exception e)
        {
            return failed(table, e, counter, text.Length);
        }
    }

    private static Result failed<T>(ITableContainer<T> table, Exception e, int at, int length) where T : RecordContainer, new()
    {
        Log.Error("[WebStorage] reply of " + table.Name + " does not read: " + JsonParseException.LogText(e) + " at character " + at + " of " + length);
        return new Result((int)WebStorage.ResultCode.FailedConvertJson, "", 0, nameof(WebStorage.ResultCode.FailedConvertJson));
    }
}
