using System.Runtime.CompilerServices;
using Artillery.Engine.Core;

// The game keeps process-wide state (its singletons' I, Damageable.OnAnyDamaged, the convoy registry, the
// number-format cache), so every test class here shares the assembly's one collection and runs one at a
// time, whatever its base class: a new class is safe without knowing this. A class that touches none of
// it and starts its own world (World.StartNew, never StaticState.ResetAll) may run beside the others by
// naming a collection of its own: [Collection(nameof(ThatClass))].
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace Artillery.Game.Tests;

internal static class TestWorlds
{
    [ModuleInitializer]
    internal static void IsolateFlows() => World.IsolateFlows();
}
