using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Engine.Physics;

/// <summary>One world's simulation settings; <see cref="Physics"/> reads and writes the current world's.</summary>
public sealed class PhysicsState
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _fixedDeltaTime = DefaultFixedDeltaTime;

    public Vector3 gravity { get; set; } = DefaultGravity;

    /// <summary>Length of one simulation step in game seconds; a value outside 0.0005..1 is refused with a warning.</summary>
    public float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value >= 0.0005f && value <= 1f))
            {
                Log.Warn($"Physics.fixedDeltaTime {value} is out of range (0.0005..1); kept {_fixedDeltaTime}");
                return;
            }
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Whether queries that follow the global rule report trigger colliders.</summary>
    public bool queriesHitTriggers { get; set; } = true;
}
