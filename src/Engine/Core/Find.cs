/*
 * Scans the current world's object list from the start on each call, with no index or cache, so
 * the cost grows with the number of objects. Destroyed objects still in the list are passed over
 * in every lookup.
 */
namespace Artillery.Engine.Core;

/// <summary>Lookups over the objects that exist, in creation order.</summary>
public static class Find
{
    public static T? First<T>(bool includeInactive = false) where T : class
    {
        var objects = World.Current.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
                continue;
            // An object without a matching component does not end the search; the next one is
            // tried.
            if (o.GetComponent<T>() is { } c)
                return c;
        }
        return null;
    }

    public static List<T> All<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var objects = World.Current.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            // The flag lets inactive objects in, but never destroyed ones.
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
                continue;
            // One list is handed to each accepted object in turn, so it gathers the matches of
            // them all.
            o.GetComponents(list);
        }
        return list;
    }

    /// <summary>First active object with the tag, or null.</summary>
    public static SceneObject? WithTag(string tag)
    {
        var objects = World.Current.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.tag == tag)
                return o;
        }
        return null;
    }

    /// <summary>
    /// Considers active objects only, and gives an empty list, not null, when none has the tag.
    /// </summary>
    public static List<SceneObject> AllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        var objects = World.Current.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.tag == tag)
                list.Add(o);
        }
        return list;
    }
}
