using System.Runtime.CompilerServices;
using Artillery.Engine.Core;

// Test classes run side by side: each test starts a world of its own (World.StartNew), current only in
// its own async flow. A class that touches process-wide state goes into one shared collection instead.

namespace Artillery.Engine.Tests;

internal static class TestWorlds
{
    [ModuleInitializer]
    internal static void IsolateFlows() => World.IsolateFlows();
}
