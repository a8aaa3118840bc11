using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Game;

/// <summary>A spawn marker: its pose is the spawn pose; it holds at most one freshly spawned unit.</summary>
public sealed class SpawnPoint : Component
{
    [Hint("Идентификатор группы (например Enemies).")]
    public string groupId = "Enemies";

    // Marker display only; no effect in the game.
    public float gizmoRadius = 0.5f;
    public float arrowLen = 0.9f;
    public Color freeColor = new(0.2f, 1f, 0.2f, 1f);
    public Color occupiedColor = new(1f, 0.25f, 0.25f, 1f);
    public bool drawLabel = true;

    // The unit currently holding the point; set by the mission, cleared by its release routine.
    public SceneObject? occupant;

    public Vector3 Position => transform.position;

    public Quaternion Rotation => transform.rotation;

    /// <summary>Free when nobody holds it or its holder has been destroyed.</summary>
    public bool IsFree => !Alive(occupant);
}
