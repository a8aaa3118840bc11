using Artillery.Engine.Core;
using Artillery.Engine.Input;

namespace Artillery.Game.Tests.Battle;

/// <summary>The real game booted into the battle, stepped with injected input.</summary>
public abstract class RealBattleTest : BootedTest
{
    protected RealBattleTest()
        : base("gun")
    {
    }

    /// <summary>Boots the game, in a language when given, and steps into the battle.</summary>
    protected void Boot(string? language = null)
    {
        BootIntoBattle(language);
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
