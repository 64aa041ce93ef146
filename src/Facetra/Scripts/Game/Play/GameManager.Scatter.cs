using Engine;
using Facetra.Game.Shared.Data;

namespace Facetra.Game.Play;

// An art whose quest corners all sit on their answers (every built-in art: the editor keeps
// them together) would be solved before the first drag. Its quest points are then moved off
// home by a fixed, per-art pattern, never onto an answer place or onto each other.
public partial class GameManager
{
    private const float ScatterMin = 0.06f, ScatterMax = 0.16f;

    private static void scatterWhenSolved(PlayEntity e)
    {
        var answers = e.FacetraEntity.PointList;
        var quests = e.QuestPointList;
        if (answers.Count == 0) return;
        for (int i = 0; i < answers.Count; i++)
            if (!quests[i].Equals(answers[i].AsVector)) return;

        var rect = e.FacetraEntity.FacetraRect;
        float span = MathF.Max(1f, MathF.Max(rect.Width, rect.Height));
        var taken = new HashSet<Vector2Int>();
        foreach (var a in answers) taken.Add(a.AsVector);
        var random = new Random(seedOf(e.StaticArtValue));
        for (int i = 0; i < answers.Count; i++)
        {
            var home = answers[i].AsVector;
            var spot = home;
            for (int attempt = 0; attempt < 50 && taken.Contains(spot); attempt++)
            {
                float angle = (float)(random.NextDouble() * Math.PI * 2);
                float length = span * (ScatterMin + (ScatterMax - ScatterMin) * (float)random.NextDouble());
                int x = (int)Math.Clamp(home.X + MathF.Cos(angle) * length, rect.X, rect.XMax);
                int y = (int)Math.Clamp(home.Y + MathF.Sin(angle) * length, rect.Y, rect.YMax);
                spot = new Vector2Int(x, y);
            }
            // A crowded art may leave no free spot near home: step aside until one is free.
            while (taken.Contains(spot)) spot = new Vector2Int(spot.X + 1, spot.Y + 1);
            taken.Add(spot);
            quests[i].AsVector = spot;
        }
    }

    // Stable across runs (string hashes are not).
    private static int seedOf(FacetraValue record)
    {
        uint h = 2166136261;
        foreach (char c in record.ArtId.AsString + "#" + record.No.AsInt)
            h = (h ^ c) * 16777619;
        return (int)(h & 0x7fffffff);
    }
}
