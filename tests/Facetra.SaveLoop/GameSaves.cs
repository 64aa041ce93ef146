/*
 * Writes numbered generations of test data into the game's tables and preferences, and judges
 * later which generation each of them holds. Open loads everything first; Write then derives all
 * values from the generation g and an index i, and stamps g beside them. The states method reads
 * each stamp back and recomputes the same values from it, which feeds both Highest and Report. The
 * formulas in Write and in the checks must therefore change together, or sound data is reported as
 * corrupt.
 */
using System.Globalization;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.LevelEditor;
using Facetra.Shared.Data;
using ZelDB.Container;
using ZelDB.Core;
using ZelDB.Storage;
using ZelDB.Variable;

namespace Facetra.SaveLoop;

/// <summary>
/// The game's saved tables and preferences, opened and written through the game's own services.
/// Each table carries the generation it was written in as a property and every row's values follow
/// from it, so a reader tells a whole generation from a cut or mixed one.
/// </summary>
public sealed class GameSaves
{
    /// <summary>The line the saving program prints once a generation is wholly written, before its number.</summary>
    public const string SavedPrefix = "saved ";
    public const string GenerationKey = "saveloop.generation";
    /// <summary>
    /// The table check demands exactly these counts of rows and arts, so a folder saved under other
    /// counts reads as corrupt.
    /// </summary>
    public const int ProgressRows = 4000;
    public const int LocalArts = 300;
    public const int PreferenceKeys = 100;

    /// <summary>
    /// Result codes of the loads in Open, kept for Report, which takes a nonzero system code as
    /// corruption.
    /// </summary>
    private int systemCode;
    private int gameCode;

    private GameSaves() { }

    /// <summary>Starts as the game does: the table service, the game's tables, the editor's local arts.</summary>
    public static GameSaves Open()
    {
        var saves = new GameSaves();
        // Each load is waited for before the next starts, and a failing code is stored rather than
        // thrown so that it can still be reported.
        saves.systemCode = Blocking.Run(TableService.LoadAsync).Code;
        saves.gameCode = Blocking.Run(() => GameService.Instance.LoadTablesAsync()).Code;
        EditorService.Instance.Setup(null);
        return saves;
    }

    /// <summary>The latest generation any saved thing holds whole; 0 when none.</summary>
    public long Highest() => states().Where(s => s.Status == SavedState.Ok).Select(s => s.Generation).DefaultIfEmpty(0).Max();

    /// <summary>Writes generation <paramref name="g"/>: each table through its own save, then the preferences.</summary>
    public void Write(long g)
    {
        var progress = GameService.Instance.StaticArtEntityTable;
        stamp(progress, g);
        // Loaded rows are found by id and changed in place; a duplicate id would make ToDictionary
        // throw.
        var byId = progress.ToDictionary(r => r.ArtId.AsString);
        for (int i = 0; i < ProgressRows; i++)
        {
            if (!byId.TryGetValue(progressId(i), out var row)) row = StaticArtService.GetOrCrateStaticArtEntity(progressId(i));
            // Generation 5, row 2 sums to 7: grade 3, locked, not perfect. Generation 6 sums to 8:
            // grade 0, unlocked. The grade changes with each step of g, so a row left over from
            // the generation before is noticed.
            row.Grade.AsInt = (int)((g + i) % 4);
            row.IsUnlocked.AsBool = (g + i) % 2 == 0;
            row.IsPerfact.AsBool = (g + i) % 3 == 0;
        }
        StaticArtService.SaveStaticArtEntity();

        var arts = EditorService.Instance.CustomArtTable;
        stamp(arts, g);
        var artById = arts.ToDictionary(r => r.ArtId.AsString);
        for (int i = 0; i < LocalArts; i++)
        {
            // Only a missing art is created and added; adding on each generation would break the
            // exact count the check asks for.
            if (!artById.TryGetValue(localArtId(i), out var art))
            {
                art = new FacetraValue();
                art.ArtId.AsString = localArtId(i);
                arts.Add(art);
            }
            art.Title.AsString = localArtTitle(g, i);
            // Generation 7, art 12 gives 7012. The remainder keeps the largest value at
            // 999,999,299, which fits an int.
            art.CreatedTimestamp.AsInt = (int)(g % 1_000_000 * 1000 + i);
        }
        arts.Save();

        // The stamp goes in before the save, so that stamp and value are written together.
        stamp(GameService.Goods.Table, g);
        GameService.Goods.SaveValue(get => get(GoodsType.StarPoint).AsInt = (int)(g % 1_000_000), null);

        stamp(GameService.Prefs.Table, g);
        GameService.Prefs.SaveValue(get =>
        {
            get(PrefsType.Bgm).AsBool = g % 2 == 0;
            get(PrefsType.Fx).AsBool = g % 3 == 0;
            get(PrefsType.Haptic).AsBool = g % 5 == 0;
        }, null);

        Preferences.SetString(GenerationKey, text(g));
        for (int i = 0; i < PreferenceKeys; i++) Preferences.SetString(preferenceKey(i), text(g) + "/" + i);
        // With background writing enabled, the caller has to flush the file writer before it may
        // count this generation as on disk.
        Preferences.Save();
    }

    /// <summary>What was found: each saved thing as loaded by this start.</summary>
    public LoadReport Report()
    {
        var report = new LoadReport { SystemLoadCode = systemCode, GameLoadCode = gameCode };
        report.Saved.AddRange(states());
        var system = TableService.SystemTable;
        var expected = new[] { GameService.STATIC_ART_ENTITY_TABLE, EditorService.ART_TABLE, GameService.GOODS_TABLE, GameService.PREFS_TABLE };
        var unlisted = expected.Where(n => TableService.GetTableInfo(n, false) == null).ToArray();
        // The system table carries no generation, so it is judged by its file, its load code and
        // whether it lists the four tables above. An absent file counts as missing before anything
        // else is considered.
        report.Saved.Add(new SavedState
        {
            Name = FileStorageUtil.GetFileName(TableService.TABLENAME),
            Status = !File.Exists(tablePath(TableService.TABLENAME)) ? SavedState.Missing
                : systemCode != 0 || system == null || unlisted.Length > 0 ? SavedState.Corrupt : SavedState.Ok,
            Detail = unlisted.Length > 0 ? "no row for " + string.Join(", ", unlisted) : "load code " + systemCode,
        });
        if (EditorService.Instance.LoadProblem.Length > 0) report.Problems.Add(EditorService.Instance.LoadProblem);
        return report;
    }

    /// <summary>
    /// Runs afresh on each enumeration and reads the tables as they are in memory then. Each lambda
    /// gets the generation stamped in its own table and returns null for a match, or the reason for
    /// a mismatch.
    /// </summary>
    private IEnumerable<SavedState> states()
    {
        yield return tableState(GameService.Instance.StaticArtEntityTable, g =>
        {
            var table = GameService.Instance.StaticArtEntityTable;
            // With the count exact and each expected id found below, no foreign row can be
            // present.
            if (table.Count != ProgressRows) return table.Count + " rows";
            var byId = table.ToDictionary(r => r.ArtId.AsString);
            for (int i = 0; i < ProgressRows; i++)
            {
                if (!byId.TryGetValue(progressId(i), out var r)) return "no row " + progressId(i);
                if (r.Grade.AsInt != (g + i) % 4 || r.IsUnlocked.AsBool != ((g + i) % 2 == 0) || r.IsPerfact.AsBool != ((g + i) % 3 == 0))
                    return "row " + i + " belongs to another generation";
            }
            return null;
        });
        yield return tableState(EditorService.Instance.CustomArtTable, g =>
        {
            var table = EditorService.Instance.CustomArtTable;
            if (table.Count != LocalArts) return table.Count + " rows";
            var byId = table.ToDictionary(r => r.ArtId.AsString);
            for (int i = 0; i < LocalArts; i++)
            {
                if (!byId.TryGetValue(localArtId(i), out var r)) return "no art " + localArtId(i);
                if (r.Title.AsString != localArtTitle(g, i) || r.CreatedTimestamp.AsInt != (int)(g % 1_000_000 * 1000 + i))
                    return "art " + i + " belongs to another generation";
            }
            return null;
        });
        yield return tableState(GameService.Goods.Table, g =>
            GameService.Goods[GoodsType.StarPoint].AsInt == g % 1_000_000 ? null : "star points " + GameService.Goods[GoodsType.StarPoint].AsInt);
        yield return tableState(GameService.Prefs.Table, g =>
            GameService.Prefs[PrefsType.Bgm].AsBool == (g % 2 == 0)
            && GameService.Prefs[PrefsType.Fx].AsBool == (g % 3 == 0)
            && GameService.Prefs[PrefsType.Haptic].AsBool == (g % 5 == 0) ? null : "a preference belongs to another generation");
        yield return preferencesState();
    }

    private static SavedState tableState<T>(TableContainer<T> table, Func<long, string?> mismatch) where T : RecordContainer, new()
    {
        var state = new SavedState { Name = FileStorageUtil.GetFileName(table.Name) };
        // The file is checked first because the table object exists in memory even without one.
        if (!File.Exists(tablePath(table.Name))) return set(state, SavedState.Missing, "no file");
        if (!table.Property.TryGetValue(GenerationKey, out var node) || !tryParse(node?.AsVariable?.AsString, out var g))
            return set(state, SavedState.Corrupt, "no generation; " + table.Count + " rows read");
        // Set before the content is checked, so a corrupt entry still tells which generation it
        // claims to be.
        state.Generation = g;
        string? wrong;
        // A value that cannot be found marks this table corrupt instead of ending the whole
        // report.
        try { wrong = mismatch(g); }
        catch (KeyNotFoundException e) { wrong = e.Message; }
        return wrong == null ? set(state, SavedState.Ok, "") : set(state, SavedState.Corrupt, "generation " + g + ": " + wrong);
    }

    private static SavedState preferencesState()
    {
        var state = new SavedState { Name = PreferenceStore.FileName };
        if (!File.Exists(Preferences.FilePath)) return set(state, SavedState.Missing, "no file");
        // A preference file without the stamp counts as missing, whereas a table without one
        // counts as corrupt.
        if (!Preferences.HasKey(GenerationKey)) return set(state, SavedState.Missing, "no generation key");
        if (!tryParse(Preferences.GetString(GenerationKey), out var g)) return set(state, SavedState.Corrupt, "generation " + Preferences.GetString(GenerationKey));
        state.Generation = g;
        // Key 3 of generation 7 must read "7/3"; the first key that differs ends the check and is
        // named in the detail.
        for (int i = 0; i < PreferenceKeys; i++)
            if (Preferences.GetString(preferenceKey(i)) != text(g) + "/" + i)
                return set(state, SavedState.Corrupt, "generation " + g + ": " + preferenceKey(i) + " is " + Preferences.GetString(preferenceKey(i)));
        return set(state, SavedState.Ok, "");
    }

    /// <summary>
    /// Changes the given state and hands the same object back, so callers can fill and return it in
    /// one expression.
    /// </summary>
    private static SavedState set(SavedState s, string status, string detail)
    {
        s.Status = status;
        s.Detail = detail;
        return s;
    }

    /// <summary>
    /// Touches only the table in memory; the stamp reaches the file with that table's next save.
    /// </summary>
    private static void stamp<T>(TableContainer<T> table, long g) where T : RecordContainer, new() =>
        table.Property[GenerationKey] = new StringVariable(text(g));

    private static string tablePath(string table) => FileStorageUtil.GetPath(FileStorageUtil.GetFileName(table));
    private static string text(long g) => g.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// NumberStyles.None takes digits alone, so signs, spaces, null and numbers too large for a
    /// long give false, and a parsed generation is never negative.
    /// </summary>
    private static bool tryParse(string? text, out long g) => long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out g);
    /// <summary>
    /// Padded to four digits, as in saveloop-art-0007, which is wide enough for the highest index,
    /// 3999.
    /// </summary>
    private static string progressId(int i) => "saveloop-art-" + i.ToString("D4", CultureInfo.InvariantCulture);
    private static string localArtId(int i) => "saveloop-local-" + i.ToString(CultureInfo.InvariantCulture);
    private static string localArtTitle(long g, int i) => "generation " + text(g) + " art " + i.ToString(CultureInfo.InvariantCulture);
    private static string preferenceKey(int i) => "saveloop.key" + i.ToString(CultureInfo.InvariantCulture);
}
