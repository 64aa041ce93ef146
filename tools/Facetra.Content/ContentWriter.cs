using Engine;
using Facetra.Content.Catalogue;
using Facetra.Content.Check;
using Facetra.Content.Design;
using Facetra.Content.Geometry;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using ZelDB.Container;

namespace Facetra.Content;

/// <summary>Writes the arts, the art and diorama order tables and the dioramas into a resource folder.</summary>
public static class ContentWriter
{
    public static void Write(string resources)
    {
        var artDir = Path.Combine(resources, ContentPaths.ArtFolder);
        var dioDir = Path.Combine(resources, ContentPaths.DioramaFolder);
        Directory.CreateDirectory(artDir);
        Directory.CreateDirectory(dioDir);

        using var env = new GameEnvironment(resources);
        var written = new HashSet<string>();
        var order = Arts.Order;
        for (int i = 0; i < order.Count; i++) written.Add(writeArt(artDir, order[i].Design, i + 1, i == 1));
        for (int i = 0; i < Arts.DioramaOnly.Count; i++) written.Add(writeArt(artDir, Arts.DioramaOnly[i], 1001 + i, false));
        removeStale(artDir, written);

        var table = new TableContainer<ArtOrderValue>(GameService.STATIC_ART_ORDER_TABLE);
        for (int i = 0; i < order.Count; i++)
        {
            var e = order[i];
            var row = new ArtOrderValue();
            row.Id.AsString = "art" + (i + 1).ToString("00");
            row.ArtId.AsString = e.Design.Id;
            row.Order.AsInt = i + 1;
            row.UnitSize.AsVector = new Vector2Int(e.Width, e.Height);
            row.UnlockType.AsEnum = e.Unlock;
            row.UnlockCount.AsInt = e.Price;
            table.Add(row);
        }
        writeText(Path.Combine(resources, GameService.STATIC_ART_ORDER_PATH), rowsPerLine(table));

        var dioWritten = new HashSet<string>();
        var dioTable = new TableContainer<DioramaOrderValue>(GameService.STATIC_DIORAMA_ORDER_TABLE);
        var plans = Dioramas.All;
        for (int i = 0; i < plans.Count; i++)
        {
            var plan = plans[i];
            var dio = BuildDiorama(plan, i + 1, id => readArt(artDir, id));
            writeText(Path.Combine(dioDir, plan.Id + ".xml"), dio.ToString());
            dioWritten.Add(plan.Id + ".xml");
            var row = new DioramaOrderValue();
            row.Id.AsString = "dio" + (i + 1).ToString("00");
            row.DioramaId.AsString = plan.Id;
            row.Order.AsInt = i + 1;
            foreach (var r in plan.Rules)
            {
                var rule = new UnlockInfoInDiorama(r.ArtId);
                rule.UnlockType.AsEnum = r.Unlock;
                rule.UnlockCount.AsInt = r.Count;
                rule.IsPlayable.AsBool = r.Playable;
                row.UnlockInfoList.Add(rule);
            }
            dioTable.Add(row);
        }
        writeText(Path.Combine(resources, GameService.STATIC_DIORAMA_ORDER_PATH), rowsPerLine(dioTable));
        removeStale(dioDir, dioWritten);
    }

    /// <summary>The art record of a built design.</summary>
    /// <summary>
    /// Orders of the triangles to try: the order decides the points' numbering, which some lessons of
    /// the tutorial depend on. The first is top to bottom, left to right.
    /// </summary>
    private static readonly Func<(double X, double Y), double>[] triangleOrders =
    {
        c => -c.Y * 10000 + c.X, c => c.Y * 10000 + c.X, c => c.X * 10000 - c.Y, c => -c.X * 10000 - c.Y,
        c => c.X + c.Y, c => c.X - c.Y, c => -(c.X + c.Y), c => c.Y - c.X,
        c => c.X * c.X + c.Y * c.Y, c => -(c.X * c.X + c.Y * c.Y),
    };

    public static FacetraValue ToRecord(BuiltArt built, int number, int orderIndex = 0)
    {
        var key = triangleOrders[orderIndex];
        var p0 = built.Points;
        var sorted = built.Triangles.OrderBy(t => key(((p0[t.A].X + p0[t.B].X + p0[t.C].X) / 3.0, (p0[t.A].Y + p0[t.B].Y + p0[t.C].Y) / 3.0))).ToList();
        var art = new FacetraValue();
        art.ArtId.AsString = built.Design.Id;
        art.No.AsInt = number;
        art.Title.AsString = built.Design.Title;
        foreach (var t in sorted)
        {
            var p = built.Points;
            art.AddTriangle(new TriangleAnswerData(
                new Vector2Int(p[t.A].X, p[t.A].Y), new Vector2Int(p[t.B].X, p[t.B].Y), new Vector2Int(p[t.C].X, p[t.C].Y),
                new Color((float)t.Color.R, (float)t.Color.G, (float)t.Color.B, (float)t.Shade)));
        }
        art.FillQuest();
        return art;
    }

    /// <summary>
    /// A diorama record: the placed arts around the origin and the scene size of their union, as the
    /// diorama editor leaves them after re-centring.
    /// </summary>
    public static DioramaValue BuildDiorama(DioramaPlan plan, int number, Func<string, FacetraValue> findArt)
    {
        var dio = new DioramaValue();
        dio.DioramaId.AsString = plan.Id;
        dio.No.AsInt = number;
        dio.Title.AsString = plan.Title;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var a in plan.Arts)
        {
            var r = findArt(a.ArtId).GetAnswerRect();
            float w = r.Width * a.Scale, h = r.Height * a.Scale;
            minX = Math.Min(minX, a.X - w / 2); maxX = Math.Max(maxX, a.X + w / 2);
            minY = Math.Min(minY, a.Y - h / 2); maxY = Math.Max(maxY, a.Y + h / 2);
        }
        int cx = (int)((minX + maxX) / 2), cy = (int)((minY + maxY) / 2);
        foreach (var a in plan.Arts)
        {
            var placed = new FacetraInDioramaValue();
            placed.ArtId.AsString = a.ArtId;
            placed.Position.AsVector = new Vector2Int(a.X - cx, a.Y - cy);
            placed.Scale.AsFloat = a.Scale;
            placed.ZOrder.AsInt = a.Z;
            placed.IsFlipX.AsBool = a.FlipX;
            placed.Rotate.AsFloat = a.Rotate;
            dio.ArtList.Add(placed);
        }
        dio.Size.AsVector = new System.Numerics.Vector2((float)Math.Round(maxX - minX), (float)Math.Round(maxY - minY));
        return dio;
    }

    private const int MaxMergeRounds = 6;

    private static string writeArt(string dir, ArtDesign design, int number, bool eraseLesson)
    {
        var built = ArtBuilder.Build(design);
        var record = ToRecord(built, number);
        // Corners whose point discs overlap at the fit are merged with their neighbours, spot by spot,
        // so that only the crowded details of an art lose corners.
        var crowded = new List<(P At, double Distance)>();
        for (int round = 0; round < MaxMergeRounds; round++)
        {
            var overlaps = ArtChecker.DiscOverlaps(record);
            if (overlaps.Count == 0) break;
            foreach (var (a, b, needed) in overlaps)
            {
                crowded.Add((a - built.Shift, needed + 1));
                crowded.Add((b - built.Shift, needed + 1));
            }
            var merged = ArtBuilder.Build(design, crowded);
            built = merged;
            record = ToRecord(merged, number);
        }
        if (crowded.Count > 0) Console.WriteLine($"{design.Id}: corners merged at {crowded.Count} crowded spots so that the point discs stand apart");
        // The second tutorial level teaches erasing: find a numbering of its points under which the lesson works.
        for (int k = 1; eraseLesson && !CatalogueChecker.EraseLessonWorks(record) && k < triangleOrders.Length; k++)
            record = ToRecord(built, number, k);
        writeText(Path.Combine(dir, design.Id + ".xml"), record.ToString());
        return design.Id + ".xml";
    }

    private static FacetraValue readArt(string dir, string id)
    {
        var art = new FacetraValue();
        if (!art.ParseJson(File.ReadAllText(Path.Combine(dir, id + ".xml")))) throw new InvalidOperationException("unreadable art " + id);
        return art;
    }

    private static void removeStale(string dir, HashSet<string> keep)
    {
        foreach (var f in Directory.GetFiles(dir, "*.xml"))
            if (!keep.Contains(Path.GetFileName(f))) File.Delete(f);
    }

    /// <summary>
    /// The table form of a table without properties, with one row per line so that a change shows as a
    /// change of its row; the reader skips the white space.
    /// </summary>
    private static string rowsPerLine<T>(TableContainer<T> table) where T : ZelDB.Container.RecordContainer, new() =>
        "{\"data\":[\n" + string.Join(",\n", table.Select(r => r.ToString())) + "\n]}";

    // Made anew and renamed in place: nothing that stands at either name is written through.
    private static void writeText(string path, string text) => AtomicFile.WriteAllText(path, text.EndsWith('\n') ? text : text + "\n");
}
