using Engine;
using ZelDB.Container;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelDB.Core;

/// <summary>
/// Named values, one per value of an enumeration, in one encrypted file table. A value without
/// a stored row gets its default text when the table loads.
/// </summary>
public class KeyValueService<E, V>
    where E : struct, Enum
    where V : class, IVariable, IVariableReadOnly, new()
{
    /// <summary>Setting holding the key text shared by every key-value table.</summary>
    public const string KEY_SETTING = "zeldb.key.keyvalue";

    private readonly TableContainer<KeyValueRecord<E, V>> table;
    private readonly List<KeyValuePair<E, string>> setting = new();

    public KeyValueService(string name)
    {
        table = new TableContainer<KeyValueRecord<E, V>>(name);
    }

    public TableContainer<KeyValueRecord<E, V>> Table => table;

    /// <summary>Sets or replaces the default text of a value; call before loading.</summary>
    public void Setup(E type, string defaultValue)
    {
        for (int i = 0; i < setting.Count; i++)
        {
            if (!EqualityComparer<E>.Default.Equals(setting[i].Key, type)) continue;
            setting[i] = new KeyValuePair<E, string>(type, defaultValue);
            return;
        }
        setting.Add(new KeyValuePair<E, string>(type, defaultValue));
    }

    /// <summary>The value of a type, to subscribe to. Raises when the type has no row.</summary>
    public IVariableReadOnly this[E type] => getValue(type);

    /// <summary>The value of a type, or null while it has no row (before the table loaded, or after a load that failed).</summary>
    public IVariableReadOnly? Find(E type) => get(type)?.Value;

    /// <summary>Lets the setter change values through an accessor, then saves the table.</summary>
    public void SaveValue(Action<Func<E, V>> setter, Action<Result>? saveCallback)
    {
        setter(getValue);
        table.Save(saveCallback, null);
    }

    public void Save(Action<Result>? callback, object? parameter) => table.Save(callback, parameter);

    /// <summary>The table on the file storage with the key-value key, and the pass check that adds default rows.</summary>
    public TableLoadData GetTableLoadData()
    {
        table.SetStorage(FileStorage.GetInstance());
        var key = Settings.GetString(KEY_SETTING, "");
        // Registered now so a save before the load is encrypted as well.
        if (FileStorage.GetInstance().GetEncryptKey(table.Name).Length == 0 && key.Length > 0)
            FileStorage.GetInstance().SetEncryptKey(table.Name, key);
        return new TableLoadData(table, new FileStorageParameter(key), onLoadedTable);
    }

    private KeyValueRecord<E, V>? get(E type)
    {
        var name = type.ToString();
        foreach (var row in table)
            if (row.Key.AsString == name) return row;
        return null;
    }

    private V getValue(E type) =>
        get(type)?.Value ?? throw new KeyNotFoundException("[ZelDB] no value for " + type + " in " + table.Name);

    private bool onLoadedTable(Result result)
    {
        if (!result.IsSuccess) return false;
        // A key listed twice is read as its last row.
        var seen = new HashSet<string>();
        for (int i = table.Count - 1; i >= 0; i--)
        {
            if (seen.Add(table[i].Key.AsString)) continue;
            Log.Warning("[ZelDB] " + table.Name + ": the key " + table[i].Key.AsString + " is listed twice; its last row is kept");
            table.RemoveAt(i);
        }
        foreach (var kv in setting)
        {
            if (get(kv.Key) != null) continue;
            var row = new KeyValueRecord<E, V>(kv.Key);
            ((IVariable)row.Value).AsString = kv.Value;
            table.Add(row);
        }
        return true;
    }
}
