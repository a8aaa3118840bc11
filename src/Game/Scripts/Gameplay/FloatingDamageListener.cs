using Artillery.Engine.Core;

namespace Artillery.Game;

/// <summary>A placeholder the unit templates may carry; it has no fields and does nothing.</summary>
public sealed class FloatingDamageListener : Behaviour
{
}
