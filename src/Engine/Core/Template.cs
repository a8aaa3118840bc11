using System.Numerics;

namespace Artillery.Engine.Core;

/// <summary>
/// A named recipe for a hierarchy of objects. Creating from it builds the objects,
/// places them and runs their creation and enable hooks before the call returns.
/// </summary>
public sealed class Template : Asset
{
    private readonly Action<SceneObject> _build;

    public Template(string templateName, Action<SceneObject> build)
    {
        name = templateName;
        _build = build;
    }

    public SceneObject Create(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var world = World.Current;
        world.BeginBatch();
        SceneObject root;
        try
        {
            root = new SceneObject(name);
            if (parent is not null)
                root.transform.SetParent(parent, false);
            root.transform.SetPositionAndRotation(position, rotation);
            _build(root);
        }
        finally
        {
            world.EndBatch();
        }
        return root;
    }

    public SceneObject Create(Transform? parent = null) =>
        Create(parent?.position ?? Vector3.Zero, parent?.rotation ?? Quaternion.Identity, parent);

    /// <summary>Creates and returns the root's component of type <typeparamref name="T"/>, if it has one.</summary>
    public T? Create<T>(Vector3 position, Quaternion rotation, Transform? parent = null) where T : class =>
        Create(position, rotation, parent).GetComponent<T>();
}

/// <summary>The current world's templates, by name.</summary>
public static class Templates
{
    public static Template Register(Template t)
    {
        World.Current.Templates[t.name] = t;
        return t;
    }

    public static Template Register(string templateName, Action<SceneObject> build) => Register(new Template(templateName, build));

    public static Template? Get(string templateName) =>
        World.Current.Templates.TryGetValue(templateName, out var t) ? t : null;
}
