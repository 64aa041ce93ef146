/*
 * Adds a summary column that shows how a benchmark's mean grows with its size. BenchmarkDotNet
 * asks the column for one cell per case, and the shorter GetValue passes on to the one that
 * computes. The lookup is by name, so a benchmark class using this config needs a numeric
 * parameter called Triangles.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Facetra.Benchmarks.Editor;

/// <summary>Adds a column with each case's mean over the same case at the smallest size.</summary>
public sealed class ScaleRatioConfig : ManualConfig
{
    public ScaleRatioConfig() => AddColumn(new ScaleRatioColumn());

    private sealed class ScaleRatioColumn : IColumn
    {
        public string Id => nameof(ScaleRatioColumn);
        public string ColumnName => "Ratio to smallest";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Mean divided by the mean of the same case on the smallest art";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            // The same descriptor means the same benchmark method. Cases without statistics are
            // left out, so if size 100 gave no result, 1000 becomes the base and shows 1.00x.
            var smallest = summary.BenchmarksCases
                .Where(c => c.Descriptor == benchmarkCase.Descriptor && summary[c]?.ResultStatistics != null)
                .OrderBy(c => Convert.ToInt32(c.Parameters["Triangles"]))
                .FirstOrDefault();
            var baseMean = smallest == null ? null : summary[smallest]?.ResultStatistics?.Mean;
            // A missing mean or a zero base gives a dash instead of a division; a mean of 30 over
            // a base of 20 gives 1.50x.
            if (mean == null || baseMean is null or 0) return "-";
            return (mean.Value / baseMean.Value).ToString("0.00") + "x";
        }

        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    }
}
