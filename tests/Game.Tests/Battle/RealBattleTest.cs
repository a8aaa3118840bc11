using Artillery.Engine.Core;
using Artillery.Engine.Input;

namespace Artillery.Game.Tests.Battle;

/// <summary>The real game booted into the battle from a throw-away data folder, stepped headless at 30 frames a second.</summary>
public abstract class RealBattleTest : IDisposable
{
    protected const float Dt = 1f / 30f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "artillery-gun-" + Guid.NewGuid().ToString("N"));

    protected RealBattleTest()
    {
        StaticState.ResetAll();
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        StaticState.ResetAll();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, true);
    }

    /// <summary>Boots the game, in a language when given, and steps into the battle.</summary>
    protected void Boot(string? language = null)
    {
        GameStartup.Boot(_dir, language);
        Frame();
        Frame();
    }

    /// <summary>One frame with this input; without any, nothing is touched or held.</summary>
    protected static void Frame(Action<InputSnapshot>? input = null)
    {
        World.Current.Input.BeginFrame();
        input?.Invoke(World.Current.Input);
        World.Current.Step(Dt);
    }
}
