namespace Artillery.Engine.Core;

/// <summary>Lookups over the objects that exist, in creation order.</summary>
public static class Find
{
    public static T? First<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in World.Current.Objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
                continue;
            if (o.GetComponent<T>() is { } c)
                return c;
        }
        return null;
    }

    public static List<T> All<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in World.Current.Objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
                continue;
            o.GetComponents(list);
        }
        return list;
    }

    /// <summary>First active object with the tag, or null.</summary>
    public static SceneObject? WithTag(string tag)
    {
        foreach (var o in World.Current.Objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.tag == tag)
                return o;
        }
        return null;
    }

    public static List<SceneObject> AllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in World.Current.Objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.tag == tag)
                list.Add(o);
        }
        return list;
    }
}
