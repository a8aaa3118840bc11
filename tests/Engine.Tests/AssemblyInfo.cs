using System.Runtime.CompilerServices;
using Artillery.Engine.Core;

// Test classes run side by side: each test starts a world of its own (World.StartNew), current only in
// its own async flow. Classes that touch process-wide state (a static outside the world, or
// StaticState.ResetAll, which runs every registered reset) share one collection so they run one at a
// time: [Collection("Process-wide state")].

namespace Artillery.Engine.Tests;

internal static class TestWorlds
{
    [ModuleInitializer]
    internal static void IsolateFlows() => World.IsolateFlows();
}
