using Artillery.Engine.Core;

namespace Artillery.Engine.UI;

/// <summary>Fades a subtree and decides whether it takes input.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;

    /// <summary>False lets the pointer through this subtree to what lies below.</summary>
    public bool blocksRaycasts = true;

    /// <summary>The groups above this one have no say here.</summary>
    public bool ignoreParentGroups;
}
