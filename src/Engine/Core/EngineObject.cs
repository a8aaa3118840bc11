namespace Artillery.Engine.Core;

/// <summary>
/// Base of everything the runtime can destroy: scene objects, components and assets.
/// Liveness is asked explicitly through <see cref="Alive"/>; equality stays reference equality.
/// </summary>
public abstract class EngineObject
{
    public string name = "";

    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroyed at the end of this frame: asked for without a delay, not yet taken effect.</summary>
    internal bool DestroyAsked { get; set; }

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Alive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override string ToString() => name;
}
