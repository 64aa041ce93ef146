namespace Facetra.CloudServer;

/// <summary>
/// The upload keys of a write, read from its <see cref="CloudTable.UploadKeyHeader"/> header: for
/// a one-record write "key count"; for a write of many, entries "index key count" apart by commas,
/// each record at most once. A key is 1 to <see cref="CloudTable.MaxUploadKeyLength"/> letters,
/// digits or "-_.~"; a count a whole number from 1. A header from a peer is outside input: anything
/// else is refused whole. An upload key only finds the row a create without a key made; the count
/// only chooses the words of a refusal.
/// </summary>
internal static class UploadKeys
{
    public static string Shape(bool many) =>
        "the header " + CloudTable.UploadKeyHeader + " must be " + (many ? "entries \"index key count\" apart by commas" : "\"key count\"") +
        ": a key of 1 to " + CloudTable.MaxUploadKeyLength + " letters, digits or -_.~ and a whole number from 1";

    /// <summary>Null when the header reads (or is missing), the records given their keys and counts; otherwise what is wrong.</summary>
    public static string? Apply(IReadOnlyList<string?> values, List<IncomingRecord> records, bool many)
    {
        var entries = new List<string>();
        foreach (var v in values)
            if (v != null) entries.AddRange(v.Split(',', StringSplitOptions.TrimEntries));
        if (entries.Count == 0) return null;
        if (!many && entries.Count != 1) return Shape(many);
        var given = new bool[records.Count];
        foreach (var entry in entries)
        {
            var parts = entry.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int index = 0;
            if (parts.Length != (many ? 3 : 2)) return Shape(many);
            if (many && (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index)
                         || parts[0].Length > 9))
                return Shape(many);
            var key = parts[^2];
            if (!IsKey(key) || !long.TryParse(parts[^1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count)
                || count < 1)
                return Shape(many);
            if (index >= records.Count) return "the header " + CloudTable.UploadKeyHeader + " names record " + index + " of a write of " + records.Count;
            if (given[index]) return "the header " + CloudTable.UploadKeyHeader + " names record " + index + " twice";
            given[index] = true;
            records[index] = records[index] with { UploadKey = key, Count = count };
        }
        return null;
    }

    /// <summary>
    /// The upload key an older program left in a record's text (see <see cref="CloudTable.UploadKeyColumn"/>)
    /// goes with the record when the header gave it none; then null when no two records of the write
    /// name one upload key, otherwise what is wrong: a key finds one row, so two records cannot share it.
    /// </summary>
    public static string? Settle(List<IncomingRecord> records)
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (r.UploadKey.Length == 0 && IsKey(r.TextUploadKey)) records[i] = r = r with { UploadKey = r.TextUploadKey };
            if (r.UploadKey.Length > 0 && !named.Add(r.UploadKey))
                return "the upload key " + shortened(r.UploadKey) + " is given to two records of this write: each record needs its own";
        }
        return null;
    }

    private static string shortened(string key) => key.Length <= 40 ? key : key[..40] + "…";

    /// <summary>Whether the text is an upload key as this server takes one.</summary>
    public static bool IsKey(string key) =>
        key.Length is > 0 and <= CloudTable.MaxUploadKeyLength && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~');

    /// <summary>The most upload keys one load asks about.</summary>
    public const int MaxAsked = 64;

    public static readonly string AskedShape =
        "the header " + CloudTable.UploadKeyHeader + " of a load must be at most " + MaxAsked + " upload keys apart by commas";

    /// <summary>The upload keys a load asks which rows were made with (none when the header is missing); null when the header does not read.</summary>
    public static List<string>? Asked(IReadOnlyList<string?> values)
    {
        var keys = new List<string>();
        foreach (var v in values)
            if (v != null) keys.AddRange(v.Split(',', StringSplitOptions.TrimEntries));
        if (keys.Count > MaxAsked || !keys.All(IsKey)) return null;
        return keys.Distinct(StringComparer.Ordinal).ToList();
    }
}
