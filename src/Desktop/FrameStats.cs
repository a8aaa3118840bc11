using System.Diagnostics;
using System.Globalization;

namespace Artillery.Desktop;

/// <summary>
/// Frame figures for the F3 overlay, averaged over half a second so they can be read: frames per second,
/// the whole frame, the CPU part (update, 3D and GUI, before the buffer swap) and the 3D part alone.
/// The text is remade twice a second, not every frame.
/// </summary>
internal sealed class FrameStats
{
    private const double Window = 0.5;

    private long _frameStart;
    private long _windowStart;
    private int _frames;
    private double _cpuSum;
    private double _renderSum;
    private int _draws;
    private int _meshes;
    private int _culled;

    public string Text { get; private set; } = "measuring…";

    public void FrameStarted()
    {
        var now = Stopwatch.GetTimestamp();
        if (_windowStart == 0)
            _windowStart = now;
        _frameStart = now;
        var span = Stopwatch.GetElapsedTime(_windowStart, now).TotalSeconds;
        if (span < Window || _frames == 0)
            return;
        // The figures are only shown with the overlay; without it, keep the frame free of allocations.
        if (!Artillery.Engine.Rendering.DebugDraw.OverlayVisible)
        {
            _windowStart = now;
            _frames = 0;
            _cpuSum = 0;
            _renderSum = 0;
            return;
        }
        var fps = _frames / span;
        Text = string.Create(CultureInfo.InvariantCulture,
            $"{fps:0} fps  {1000.0 * span / _frames:0.0} ms  cpu {_cpuSum / _frames:0.0} ms (3D {_renderSum / _frames:0.0})  {_draws} draws  {_meshes} meshes  {_culled} culled");
        _windowStart = now;
        _frames = 0;
        _cpuSum = 0;
        _renderSum = 0;
    }

    public void Rendered(long started, int draws, int meshes, int culled)
    {
        _renderSum += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _draws = draws;
        _meshes = meshes;
        _culled = culled;
    }

    public void WorkDone()
    {
        if (_frameStart == 0)
            return;
        _cpuSum += Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        _frames++;
    }
}
