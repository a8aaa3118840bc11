using Artillery.Engine.Core;

namespace Artillery.Game;

/// <summary>Parent of a group of spawn markers; gives every direct child marker the group's id.</summary>
public sealed class SpawnGroup : Behaviour
{
    public string groupId = "Enemies";

    // Set up when the scene is built, so markers only need placing under the group.
    protected override void OnCreate() => SetupChildren();

    /// <summary>
    /// Puts a <see cref="SpawnPoint"/> with this group's id on every direct child (grandchildren are left
    /// alone). Runs when the group is created; a scene builder may run it again after changing the id.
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
