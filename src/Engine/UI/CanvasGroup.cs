using Artillery.Engine.Core;

namespace Artillery.Engine.UI;

/// <summary>Fades a subtree and decides whether it takes input.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;

    /// <summary>False lets the pointer through this subtree to what lies below.</summary>
    public bool blocksRaycasts = true;

    // Groups anywhere that ignore their parents; while there are none, a subtree faded out wholly stays so all the
    // way down, and the interface's walk can pass it by.
    private static int s_ignoringParents;
    private bool _ignoreParentGroups;

    /// <summary>The groups above this one have no say here.</summary>
    public bool ignoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (value == _ignoreParentGroups)
                return;
            _ignoreParentGroups = value;
            Interlocked.Add(ref s_ignoringParents, value ? 1 : -1);
        }
    }

    /// <summary>True while no group anywhere ignores its parents.</summary>
    internal static bool NoneIgnoreParents => Volatile.Read(ref s_ignoringParents) == 0;

    internal override void RunDestroy()
    {
        base.RunDestroy();
        ignoreParentGroups = false;
    }
}
