using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Facetra.Benchmarks.Scale;

/// <summary>
/// How a case grows with the art: its mean over the same case's mean at the next smaller value
/// of the size parameter (empty for the smallest). Any benchmark with an int parameter named as
/// given (an editor's drag or undo on the same arts, say) can show it; cases of other jobs are not compared.
/// </summary>
public sealed class ScaleRatioColumn(string parameter) : IColumn
{
    public string Id => nameof(ScaleRatioColumn) + parameter;
    public string ColumnName => "Ratio to smaller";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Mean over the same case's mean at the next smaller " + parameter;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        int size = sizeOf(benchmarkCase);
        var smaller = summary.BenchmarksCases
            .Where(c => c.Descriptor.Equals(benchmarkCase.Descriptor) && c.Job.DisplayInfo == benchmarkCase.Job.DisplayInfo && sizeOf(c) < size)
            .OrderByDescending(sizeOf)
            .FirstOrDefault();
        if (smaller == null) return "-";
        var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        var baseMean = summary[smaller]?.ResultStatistics?.Mean;
        if (mean == null || baseMean is null or 0) return "?";
        return (mean.Value / baseMean.Value).ToString("0.0", CultureInfo.InvariantCulture) + "x";
    }

    private int sizeOf(BenchmarkCase c) => c.Parameters[parameter] is int n ? n : 0;
}
