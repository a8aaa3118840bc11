using System.Diagnostics;

namespace Artillery.Bench;

/// <summary>
/// One measured figure: per-call milliseconds over timed blocks (min, median, max) and bytes allocated per call in
/// the median block (a buffer that reaches a new high once shows in one block, not in the steady frame).
/// </summary>
internal readonly record struct Figure(double Min, double Median, double Max, double Bytes, int Blocks, int PerBlock)
{
    public override string ToString() => $"min {Min:0.000} / median {Median:0.000} / max {Max:0.000} ms, {Bytes:0.#} B";

    public string Micros => $"min {Min * 1000:0.0} / median {Median * 1000:0.0} / max {Max * 1000:0.0} µs, {Bytes:0.#} B";
}

/// <summary>
/// Times a step in repeated blocks once the tiering JIT has settled: the process's first figure warms up for 2 s,
/// every later one for at least 0.5 s; then blocks run until two in a row agree within 3 % (at most 20), and
/// the timed blocks follow.
/// </summary>
internal static class Timing
{
    private const int TimedBlocks = 9;
    private const double BlockSeconds = 0.15;
    private static bool s_warmedOnce;

    public static Figure Measure(Action step)
    {
        var warm = s_warmedOnce ? 0.5 : 2.0;
        s_warmedOnce = true;
        var sw = Stopwatch.StartNew();
        var calls = 0;
        do
        {
            step();
            calls++;
        }
        while (sw.Elapsed.TotalSeconds < warm);
        var perBlock = Math.Max(1, (int)(calls * BlockSeconds / sw.Elapsed.TotalSeconds));
        var last = Block(step, perBlock, out _);
        for (var i = 0; i < 20; i++)
        {
            var next = Block(step, perBlock, out _);
            var agree = Math.Abs(next - last) <= 0.03 * Math.Min(next, last);
            last = next;
            if (agree)
                break;
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var times = new double[TimedBlocks];
        var bytes = new long[TimedBlocks];
        for (var b = 0; b < TimedBlocks; b++)
            times[b] = Block(step, perBlock, out bytes[b]);
        Array.Sort(times);
        Array.Sort(bytes);
        return new Figure(times[0], times[TimedBlocks / 2], times[^1], (double)bytes[TimedBlocks / 2] / perBlock, TimedBlocks, perBlock);
    }

    /// <summary>Milliseconds per call over one block of <paramref name="calls"/>.</summary>
    private static double Block(Action step, int calls, out long bytes)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        for (var i = 0; i < calls; i++)
            step();
        var ticks = Stopwatch.GetTimestamp() - t0;
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return ticks * 1000.0 / Stopwatch.Frequency / calls;
    }
}
