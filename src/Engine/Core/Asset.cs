namespace Artillery.Engine.Core;

/// <summary>Authored data shared by everything that references it; never changed at run time.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>Runs when the asset has been loaded and is ready for use.</summary>
    public virtual void OnEnable()
    {
    }
}
