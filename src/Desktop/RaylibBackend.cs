using Artillery.Engine.Core;

namespace Artillery.Desktop;

/// <summary>
/// The window's side of the frame: the input poll at its start, then the renderer. Owns the GPU copies of the
/// meshes and the GUI's font.
/// </summary>
internal sealed class RaylibBackend : IFrameBackend, IDisposable
{
    private readonly FrameStats _stats = new();

    public RaylibBackend()
    {
        Input = new RaylibInput(Gui);
        Renderer = new RaylibRenderer(Meshes, _stats, Gui);
    }

    public RaylibGui Gui { get; } = new();

    private readonly RaylibUiRenderer _ui = new();

    /// <summary>The interface's drawing, whose last frame the render bench draws again.</summary>
    internal RaylibUiRenderer Ui => _ui;

    public GpuMeshCache Meshes { get; } = new();

    public RaylibInput Input { get; }

    public RaylibRenderer Renderer { get; }

    /// <summary>The figures the overlay shows, for a caller that wants to log them.</summary>
    public string StatsLine => _stats.Text;

    /// <summary>Needs the window: the renderer's shader and sprite, and the font.</summary>
    public void Load(string? fontPath)
    {
        Renderer.Load();
        Gui.LoadFont(fontPath);
        _ui.Load(Gui.FontPath);
    }

    public void PollInput(World world)
    {
        _stats.FrameStarted();
        Input.Poll(world);
    }

    // The interface's canvases go over the 3D pass; the immediate-mode GUI comes after them.
    public void Render(World world)
    {
        Renderer.Render(world);
        _ui.Draw(world);
    }

    /// <summary>Ends the frame; with a path, saves what was drawn there. False when it could not be saved.</summary>
    public bool EndFrame(string? screenshotPath) => Renderer.EndFrame(screenshotPath);

    public void Dispose()
    {
        Meshes.Dispose();
        Renderer.Dispose();
        Gui.Dispose();
        Input.Dispose();
        _ui.Dispose();
    }
}
