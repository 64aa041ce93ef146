using System.Text;
using Engine;
using ZelDB.Container;
using ZelDB.Storage;

namespace ZelDB.Core;

/// <summary>
/// Loads a list of tables, each through its own storage, retrying failed ones, and reports one
/// <see cref="Result"/>. <see cref="Load"/> waits on a one-second repeating timer (999 when it
/// runs out); <see cref="LoadAsync"/> loads in passes (1 when the passes run out).
/// </summary>
public class TableLoader
{
    private readonly List<TableLoadData> tableList = new();
    private ITableLoaderTimerHandle? loadTracker;
    private int tryTime;
    private int leftCount;
    private readonly StringBuilder errorMasssage = new();
    private bool finished;
    private readonly List<(string Table, Result Result)> failures = new();

    /// <summary>After <see cref="LoadAsync"/> failed: each table that did not load, with its last result.</summary>
    public IReadOnlyList<(string Table, Result Result)> Failures => failures;

    /// <summary>Sets the table's storage and queues it.</summary>
    public void AddTable(ITableStorageSuppoter table, ITableStorage storage, object? param, Func<Result, bool>? passCallback)
    {
        table.SetStorage(storage);
        tableList.Insert(0, new TableLoadData(table, param, passCallback));
    }

    /// <summary>Queues prepared load data; ignored when it has no table.</summary>
    public void AddTable(TableLoadData data)
    {
        if (data.Table == null) return;
        tableList.Insert(0, data);
    }

    /// <summary>Calls back once: 0 when every table passed, 999 when the timer ran out.</summary>
    public void Load(Action<Result>? callback, int waitTime)
    {
        loadTables();
        if (leftCount == 0 && tableList.Count == 0)
        {
            finish(callback, new Result(0, "", 0, ""));
            return;
        }
        loadTracker = TableLoaderTimer.Current.StartInterval(1f, waitTime,
            () => onRepeat(callback),
            () => finish(callback, AllDone ? new Result(0, "", 0, "") : new Result(999, "", 0, errorMasssage.ToString())),
            () => finish(callback, new Result(999, "", 0, errorMasssage + "cancelled")));
    }

    /// <summary>Loads every queued table at once in up to <paramref name="retryCount"/> + 1 passes.</summary>
    public async Task<Result> LoadAsync(int retryCount)
    {
        int pass = 0;
        while (true)
        {
            var entries = tableList.ToArray();
            var tasks = new Task<Result>[entries.Length];
            for (int i = 0; i < entries.Length; i++) tasks[i] = loadable(entries[i]).LoadAsync(entries[i].Parameter);
            var results = await Task.WhenAll(tasks);
            failures.Clear();
            for (int i = entries.Length - 1; i >= 0; i--)
            {
                var e = entries[i];
                bool pass1 = e.PassCallback?.Invoke(results[i]) ?? true;
                if (pass1 && results[i].Code == 0) tableList.RemoveAt(i);
                else
                {
                    Log.Info("Task failed load table " + nameOf(e) + "/ task.id " + i + "/code " + results[i].Code);
                    failures.Insert(0, (nameOf(e), results[i]));
                }
            }
            if (tableList.Count == 0) return new Result(0, "", 0, "");
            pass++;
            if (pass > retryCount) return new Result(1, "", 0, "");
        }
    }

    private bool AllDone => leftCount == 0 && tableList.Count == 0;

    private void onRepeat(Action<Result>? callback)
    {
        // A pass that finished with nothing left is a success, whenever it ran.
        if (AllDone)
        {
            loadTracker?.Cancel();
            finish(callback, new Result(0, "", 0, ""));
            return;
        }
        if (tryTime > 3) return;
        if (leftCount == 0 && tableList.Count > 0) loadTables();
    }

    private void loadTables()
    {
        tryTime++;
        leftCount = tableList.Count;
        // Front insertion and back-to-front passes load tables in the order they were added.
        var pass = new List<TableLoadData>(tableList);
        pass.Reverse();
        tableList.Clear();
        foreach (var entry in pass)
        {
            var e = entry;
            loadable(e).Load(r => onEntryLoaded(e, r), e.Parameter);
        }
    }

    private void onEntryLoaded(TableLoadData entry, Result result)
    {
        bool failed = entry.PassCallback != null ? !entry.PassCallback(result) : result.Code != 0;
        if (failed)
        {
            tableList.Add(entry);
            var name = nameOf(entry);
            errorMasssage.Append(name).Append("/ leftCount : ").Append(leftCount).Append('/')
                .Append(result.Message).Append('/').Append(result.Code).Append('\n');
            errorMasssage.Append(fileReport(name));
        }
        leftCount--;
    }

    /// <summary>What the table's file holds, by size only: its text may be decrypted table data.</summary>
    private static string fileReport(string name)
    {
        try
        {
            var text = FileStorageUtil.ReadAndDecrypt(FileStorageUtil.GetPath(FileStorageUtil.GetFileName(name)),
                FileStorage.GetInstance().GetEncryptKey(name));
            return "/filestring : " + (text == null ? "" : "(" + text.Length + " characters)") + "/";
        }
        catch (Exception e)
        {
            return "/error readbypath " + e.GetType().Name + ": " + e.Message + "/";
        }
    }

    private void finish(Action<Result>? callback, Result result)
    {
        if (finished) return;
        finished = true;
        callback?.Invoke(result);
    }

    private static IStorageSuppoter loadable(TableLoadData e) =>
        e.Table as IStorageSuppoter ?? throw new InvalidOperationException("[ZelDB] table cannot load");

    private static string nameOf(TableLoadData e) => (e.Table as IRecordContainerParent)?.Name ?? "";
}
