using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Kestova.Platform.Framework.Pooling;
using KV;

namespace Kestova.Bench;

/// <summary>
/// A 64 KiB streamed chat reply taken in 1 KiB reads, as the stream helper takes it poll by poll, beside a plain
/// newline scan of the same bytes in the same run, and a stream of the same length that is one long line, whose
/// pending bytes grow at every read. The columns give the throughput and the bytes allocated per streamed piece.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class StreamBench
{
    public const int ReadSize = 1024;

    /// <summary>The stream: message events of short pieces, Latin and CJK, until 64 KiB; then the end event.</summary>
    public static readonly byte[] Reply = BuildReply(out PieceCount);

    public static readonly int PieceCount;

    /// <summary>One message event whose data line fills the 64 KiB of <see cref="Reply"/>.</summary>
    public static readonly byte[] LongLine = Encoding.UTF8.GetBytes("event: message\ndata: " + new string('x', Reply.Length - "event: message\ndata: ".Length));

    private readonly Reader _reader = new();

    [Benchmark(Baseline = true)]
    public int NewlineScan()
    {
        var lines = 0;
        for (var read = 0; read < Reply.Length; read += ReadSize)
        {
            lines += Reply.AsSpan(read, Math.Min(ReadSize, Reply.Length - read)).Count((byte)'\n');
        }

        return lines;
    }

    [Benchmark]
    public int ParseStream() => Take(Reply);

    [Benchmark]
    public int ParseLongLine() => Take(LongLine);

    // The stream in reads of ReadSize, as the helper polls it; the download ends with the last read.
    private int Take(byte[] stream)
    {
        _reader.Reset();
        _reader.Pieces = 0;
        for (var received = ReadSize; ; received += ReadSize)
        {
            var done = received >= stream.Length;
            if (_reader.Take(stream.AsSpan(0, Math.Min(received, stream.Length)), done) || done) break;
        }

        return _reader.Pieces;
    }

    private static byte[] BuildReply(out int pieces)
    {
        var sb = new StringBuilder();
        pieces = 0;
        while (Encoding.UTF8.GetByteCount(sb.ToString()) < 64 * 1024 - 128)
        {
            var content = pieces % 3 == 0 ? "你好，旅行 " + pieces : "piece " + pieces + " of the reply ";
            sb.Append("event: message\ndata: {\"result\":0,\"message\":\"\",\"data\":{\"content\":\"").Append(content).Append("\",\"created\":1700000000}}\n\n");
            pieces++;
        }

        sb.Append("event: end\ndata: [DONE]\n\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    private sealed class Reader : SSEWebRequestAgentHelper
    {
        public int Pieces;

        public bool Take(ReadOnlySpan<byte> received, bool downloadDone) => Feed(received, downloadDone);

        protected override void OnBatch(SSEWebRequestUpdatedEventArgs e)
        {
            Pieces += e.DataList.Count;
            RecyclePool.Release(e);
        }
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new DerivedColumn("MB/s", (summary, bench) => Reply.Length / summary[bench]!.ResultStatistics!.Mean * 1e9 / (1024 * 1024)));
            AddColumn(new DerivedColumn("B/piece", (summary, bench) =>
                bench.Descriptor.WorkloadMethod.Name == nameof(ParseStream) ? summary[bench]!.GcStats.GetBytesAllocatedPerOperation(bench)!.Value / (double)PieceCount : double.NaN));
        }
    }

    private sealed class DerivedColumn : IColumn
    {
        private readonly Func<Summary, BenchmarkCase, double> _value;

        public DerivedColumn(string name, Func<Summary, BenchmarkCase, double> value)
        {
            ColumnName = name;
            _value = value;
        }

        public string Id => nameof(StreamBench) + "." + ColumnName;

        public string ColumnName { get; }

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => ColumnName == "MB/s" ? "Bytes of the reply per second, in MiB" : "Bytes allocated per streamed piece";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            if (summary[benchmarkCase]?.ResultStatistics == null) return "-";
            var value = _value(summary, benchmarkCase);
            return double.IsNaN(value) ? "-" : value.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
