using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using DataCenter;
using Perfolizer.Mathematics.OutlierDetection;
using Tessera.Core;
using Tessera.Desktop.Platform;

namespace Tessera.Bench;

/// <summary>
/// One record setter's write-through on the desktop's SQLite store: the setter, its log line, the committed
/// and synced entry; and the statistics a block-sudoku move writes. Every iteration is one call, and no outlier is dropped, so the median and p99 are
/// those of single calls as the player would meet them.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SingleCallConfig))]
public class RecordWriteBench
{
    private string _folder = "";
    private SqlitePreferenceStore _store = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        _store = SqlitePreferenceStore.OpenInFolder(_folder);
        StorageMgr.Store = _store;
        MDebug.Sink = null;
        DispatcherMgr.Reset();
        DataManager.Reset();
        DB.Init();
        DataManager.I.LoadData(null);
    }

    [Benchmark]
    public void RecordSetterWriteThrough() => DB.User.Curlv = ++_n;

    /// <summary>
    /// The statistics of one block-sudoku move that raises the score: the score total and the top ten (its
    /// JSON) written through, in the worst case where the game's entry rises every move.
    /// </summary>
    [Benchmark]
    public void SudokuMoveStatistics() => DB.Stats.SudokuMove(5 * ++_n, 5);

    [GlobalCleanup]
    public void Cleanup()
    {
        DataManager.Reset();
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    internal sealed class SingleCallConfig : ManualConfig
    {
        public SingleCallConfig()
        {
            AddJob(Job.Default
                .WithStrategy(RunStrategy.Monitoring)
                .WithLaunchCount(1)
                .WithWarmupCount(200)
                .WithIterationCount(3000)
                .WithInvocationCount(1)
                .WithUnrollFactor(1)
                .WithOutlierMode(OutlierMode.DontRemove));
            AddColumn(StatisticColumn.Median, StatisticColumn.P95, new P99Column());
        }
    }

    /// <summary>The 99th percentile of the iterations.</summary>
    private sealed class P99Column : IColumn
    {
        public string Id => "P99";

        public string ColumnName => "P99";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Statistics;

        public int PriorityInCategory => 10;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Time;

        public string Legend => "99th percentile of single calls";

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            return stats == null ? "NA" : (stats.Percentiles.Percentile(99) / 1000.0).ToString("N1", System.Globalization.CultureInfo.InvariantCulture) + " μs";
        }
    }
}
