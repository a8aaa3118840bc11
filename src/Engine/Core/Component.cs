namespace Artillery.Engine.Core;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    public SceneObject sceneObject => _owner ?? throw new InvalidOperationException("component is not attached");

    public Transform transform => sceneObject.transform;

    public string tag => sceneObject.tag;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        name = owner.name;
    }

    /// <summary>Creation sequence number: ties in run order keep it.</summary>
    internal long Sequence { get; set; }

    /// <summary>Something the 3D pass draws (a mesh, a line or particles): the render list looks only at objects with one.</summary>
    internal virtual bool Drawn => false;

    internal bool Created { get; set; }

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    internal virtual void RunCreate()
    {
        Created = true;
    }

    internal virtual void RunDestroy()
    {
    }
}
