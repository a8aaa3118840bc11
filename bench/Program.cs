using System.Diagnostics;
using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Bench;

/// <summary>A behaviour with a small, typical per-frame job: move its object a little.</summary>
internal sealed class Mover : Behaviour
{
    private float _phase;

    protected override void OnUpdate()
    {
        _phase += Time.deltaTime;
        var p = transform.localPosition;
        p.X = MathF.Sin(_phase);
        transform.localPosition = p;
    }
}

internal static class Program
{
    private const float Dt = 1f / 60f;

    private static int Main(string[] args)
    {
        Log.ToConsole = false;
        if (args is ["--wav", var folder])
        {
            AudioBench.WriteClips(folder);
            return 0;
        }
        if (args is ["--audio"])
        {
            AudioBench.Run();
            return 0;
        }
        if (args.Length > 0 && args[0] == "--curve")
        {
            var first = args.Length > 1 && int.TryParse(args[1], out var a) && a > 0 ? a : 1;
            var last = args.Length > 2 && int.TryParse(args[2], out var b) && b >= first ? b : int.MaxValue;
            return CurveBench.Run(first, last);
        }
        if (args.Length > 0 && args[0] == "--render")
        {
            var seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 12.0;
            var rounds = args.Length > 2 && int.TryParse(args[2], out var r) && r > 0 ? r : 6;
            return RenderBench.Run(seconds, rounds);
        }
        if (args is ["--hub", ..])
        {
            HubBench.Run(args.Length > 1 && int.TryParse(args[1], out var n) ? n : 2000);
            return 0;
        }
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;
        FrameLoop(10_000, frames);
        BattleBench.Run(frames);
        GunBench.Run(frames);
        UiBench.Run(frames);
        HubBench.Run(frames);
        AudioBench.Run();
        return 0;
    }

    private static void FrameLoop(int behaviours, int frames)
    {
        StaticState.ResetAll();
        Scenes.Register("Bench", () =>
        {
            for (var i = 0; i < behaviours; i++)
            {
                var o = new SceneObject("mover");
                o.transform.position = new Vector3(i, 0, 0);
                o.AddComponent<Mover>();
            }
        });
        Scenes.LoadNow("Bench");
        var world = World.Current;
        for (var i = 0; i < 200; i++)
            world.Step(Dt);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
            world.Step(Dt);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        var nsPerFrame = sw.Elapsed.TotalNanoseconds / frames;
        Console.WriteLine($"frame loop: {behaviours} behaviours, {frames} frames");
        Console.WriteLine($"  {nsPerFrame / 1e6:0.000} ms per frame, {nsPerFrame / behaviours:0.0} ns per behaviour update");
        Console.WriteLine($"  {(double)bytes / frames:0.0} bytes allocated per frame, {GC.CollectionCount(0) - gcBefore} gen-0 collections");
    }
}
