using Artillery.Engine.Localization;
using Artillery.Engine.Physics;
using Artillery.Engine.Rendering;
using Artillery.Engine.Storage;

namespace Artillery.Engine.Core;

/// <summary>
/// The current world, and the runtime state that lives as long as one world: screen size, GUI backend,
/// storage, translations, layer names, physics settings, random numbers, debug lines, the pinned wall
/// clock and the log captures. The static facades (<see cref="Rendering.Screen"/>, <see cref="Rendering.Gui"/>,
/// <see cref="Storage.Prefs"/>, <see cref="Localization.Loc"/>, <see cref="Core.Layers"/>, <see cref="Engine.Physics.Physics"/>,
/// <see cref="Core.Rng"/>, <see cref="Rendering.DebugDraw"/>, <see cref="WallClock"/>, <see cref="Log"/>) forward here,
/// so a new world starts the whole runtime afresh.
/// </summary>
public sealed partial class World
{
    // Tests run side by side, each in its own async flow with its own world; the game has one flow
    // and never pays for the flow lookup.
    private static readonly AsyncLocal<World?> FlowWorld = new();
    private static volatile bool _perFlow;
    private static World _shared = new();

    private DebugDrawState? _debugLines;

    /// <summary>The world the static facades talk to.</summary>
    public static World Current => _perFlow ? FlowWorld.Value ?? _shared : _shared;

    /// <summary>
    /// Makes a fresh world current and returns it. Once <see cref="IsolateFlows"/> has been called it is
    /// current for the calling async flow only (a test, and the tasks it starts), else for the whole process.
    /// </summary>
    public static World StartNew()
    {
        var world = new World();
        if (_perFlow)
            FlowWorld.Value = world;
        else
            _shared = world;
        return world;
    }

    /// <summary>From now on each async flow that starts a world sees its own; test assemblies call it once, first.</summary>
    public static void IsolateFlows() => _perFlow = true;

    /// <summary>Hands the window side to this world: the frame backend and the immediate-mode GUI's (null detaches them).</summary>
    public void Attach(IFrameBackend? backend, IGuiBackend? gui)
    {
        Backend = backend;
        Gui = gui;
    }

    /// <summary>Size of the drawing surface.</summary>
    public ScreenState Screen { get; } = new();

    /// <summary>What the immediate-mode GUI draws with; none in tests unless one is set.</summary>
    public IGuiBackend? Gui { get; set; }

    /// <summary>The key-value storage; in memory until start-up points it at a file.</summary>
    public IKeyValueStore Prefs { get; set; } = new MemoryStore();

    /// <summary>The translation table and the current language.</summary>
    public LocState Loc { get; } = new();

    public LayersState Layers { get; } = new();

    public PhysicsState Physics { get; } = new();

    /// <summary>The seeded random numbers.</summary>
    public RngState Rng { get; } = new(RngState.DefaultSeed);

    /// <summary>The debug lines and whether the overlay shows them.</summary>
    public DebugDrawState DebugDraw => _debugLines ??= Service<DebugDrawState>();

    /// <summary>The wall clock's pinned instant; null follows the system clock.</summary>
    public DateTimeOffset? PinnedTime { get; set; }

    internal List<List<LogLine>> LogCaptures { get; } = new();
}
