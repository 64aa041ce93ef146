using Engine;

namespace Facetra.Game.Shared.Data;

/// <summary>The art's distinct answer lines in the order first met; drives the self-completing show.</summary>
public class AnswerLineModel
{
    public NumberPlayEntity playEntity;
    private List<AnswerLineValue> answerLineList = new();
    // The lines already listed, by their equality: every line is met once from each end.
    private readonly HashSet<AnswerLineValue> listedLines = new();

    public AnswerLineModel(NumberPlayEntity playEntity)
    {
        this.playEntity = playEntity;
        cacheAnswerLines();
    }

    public IReadOnlyList<AnswerLineValue> List => answerLineList;

    /// <summary>Stable sort by the larger x of the two points.</summary>
    public void SortByX()
    {
        var entity = playEntity.FacetraEntity;
        answerLineList = answerLineList
            .OrderBy(l => Math.Max(entity.PointList[l.LowPointIndex].X, entity.PointList[l.HighPointIndex].X))
            .ToList();
    }

    private void cacheAnswerLines()
    {
        var points = playEntity.FacetraEntity.PointList;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            foreach (var neighbour in p.AnswerLinkedPointList)
            {
                int j = neighbour.AsInt;
                addAnswerLine(p.Index, p.AsVector, j, points[j].AsVector);
            }
        }
    }

    private void addAnswerLine(int point1Index, Vector2Int point1, int point2Index, Vector2Int point2)
    {
        var line = new AnswerLineValue(point1Index, point1, point2Index, point2);
        if (listedLines.Add(line)) answerLineList.Add(line);
    }
}
