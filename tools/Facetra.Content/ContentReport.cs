/*
 * Runs the art and catalogue checks over a resource folder, lists its arts on the console and can
 * draw them on a contact sheet. CheckAll opens a GameEnvironment and loads the tables, then
 * gathers problems in one list while a second list collects the sheet entries: ordered arts,
 * diorama-only arts, then dioramas. Problems are printed last, and the result is true only when
 * there are none.
 */
using Facetra.Content.Check;
using Facetra.Content.Render;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;

namespace Facetra.Content;

/// <summary>Checks the packaged content as the game loads it and prints the list of arts.</summary>
public static class ContentReport
{
    public static bool CheckAll(string resources, string? sheetPath, IReadOnlyCollection<string>? only = null)
    {
        using var env = new GameEnvironment(resources);
        var problems = new List<string>();
        var artDir = Path.Combine(resources, ContentPaths.ArtFolder);
        // Loaded first: solving an art pays star points into the goods table.
        var load = env.LoadGameTables();
        // Ordinal sorting keeps the report in the same order whatever the folder listing or
        // culture.
        foreach (var file in Directory.GetFiles(artDir, "*.xml").OrderBy(f => f, StringComparer.Ordinal))
            foreach (var p in ArtChecker.CheckText(File.ReadAllText(file)))
                problems.Add(Path.GetFileName(file) + ": " + p);

        // The catalogue rules are skipped when loading failed, as they read these tables; the
        // listing below still runs on whatever rows the order holds.
        if (load.Code != 0) problems.Add("the game's tables do not load: " + load);
        else problems.AddRange(CatalogueChecker.Check());

        var order = GameService.Instance.StaticArtOrderTable;
        Console.WriteLine($"{"#",3}  {"art id",-38} {"title",-22} {"points",6} {"tris",5}  cell  unlock");
        var sheet = new List<ContactSheet.Entry>();
        foreach (var row in order)
        {
            FacetraValue art;
            // An art that fails to load is reported and left out of both the list and the sheet.
            try { art = StaticArtService.LoadFacetraValueOnResource(row.ArtId.AsString); }
            catch (Exception e) { problems.Add(row.ArtId.AsString + ": " + e.Message); continue; }
            int points = CatalogueChecker.PointCount(art);
            var unit = row.UnitSize.AsVector;
            // Only star-point arts show their count after the unlock type; free arts show nothing.
            var unlock = row.UnlockType.AsEnum == UnlockType.None ? "" : row.UnlockType.AsEnum + (row.UnlockType.AsEnum == UnlockType.StarPoint ? " " + row.UnlockCount.AsInt : "");
            Console.WriteLine($"{row.Order.AsInt,3}  {row.ArtId.AsString,-38} {art.Title.AsString,-22} {points,6} {art.AnswerTriangleList.Count,5}  {unit.X}x{unit.Y}   {unlock}");
            sheet.Add(new ContactSheet.Entry(art, $"{row.Order.AsInt}. {art.Title.AsString} ({points}p/{art.AnswerTriangleList.Count}t)"));
        }
        foreach (var file in Directory.GetFiles(artDir, "*.xml").OrderBy(f => f, StringComparer.Ordinal))
        {
            var id = Path.GetFileNameWithoutExtension(file);
            // Files with a row were listed above, so this pass adds just the arts outside the
            // order.
            if (order.Any(r => r.ArtId.AsString == id)) continue;
            var art = StaticArtService.LoadFacetraValueOnResource(id);
            Console.WriteLine($"  -  {id,-38} {art.Title.AsString,-22} {CatalogueChecker.PointCount(art),6} {art.AnswerTriangleList.Count,5}  (diorama only)");
            sheet.Add(new ContactSheet.Entry(art, $"{art.Title.AsString} ({CatalogueChecker.PointCount(art)}p/{art.AnswerTriangleList.Count}t) *"));
        }
        foreach (var dio in GameService.Instance.StaticDioramaOrderTable)
        {
            var value = dio.ValueCache;
            if (value == null) continue;
            // Arts go in by ascending z, and since OrderBy is stable, arts of equal z keep their
            // order from ArtList.
            var scene = value.ArtList.OrderBy(a => a.ZOrder.AsInt)
                .Select(a => (StaticArtService.LoadFacetraValueOnResource(a.ArtId.AsString), new System.Numerics.Vector2(a.Position.AsVector.X, a.Position.AsVector.Y), a.Scale.AsFloat, a.Rotate.AsFloat, a.IsFlipX.AsBool))
                .ToList();
            sheet.Add(new ContactSheet.Entry(null, $"diorama: {value.Title.AsString} ({value.ArtList.Count} arts)", scene));
        }
        if (sheetPath != null)
        {
            // The filter narrows the sheet alone, never the checks or the printed list. A label is
            // kept when it contains any of the words, ignoring case; an empty filter draws the
            // full sheet.
            if (only != null && only.Count > 0)
                ContactSheet.Write(sheetPath, sheet.Where(e => only.Any(o => e.Label.Contains(o, StringComparison.OrdinalIgnoreCase))).ToList(), 3, 600);
            else
                ContactSheet.Write(sheetPath, sheet);
            Console.WriteLine("contact sheet: " + sheetPath);
        }
        foreach (var p in problems) Console.WriteLine("PROBLEM " + p);
        Console.WriteLine(problems.Count == 0 ? "all content checks passed" : problems.Count + " problems");
        return problems.Count == 0;
    }
}
