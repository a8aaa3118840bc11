using Artillery.Engine.Core;

namespace Artillery.Game;

/// <summary>Parent of a group of spawn markers; gives every direct child marker the group's id.</summary>
public sealed class SpawnGroup : Component
{
    public string groupId = "Enemies";

    /// <summary>
    /// Puts a <see cref="SpawnPoint"/> with this group's id on every direct child (grandchildren are left
    /// alone). Authoring aid: a scene builder calls it after placing the markers; the game never does.
    /// </summary>
    public void SetupChildren()
    {
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).sceneObject;
            var sp = child.GetComponent<SpawnPoint>() ?? child.AddComponent<SpawnPoint>();
            sp.groupId = groupId;
        }
    }
}
