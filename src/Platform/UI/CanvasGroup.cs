using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.UI;

/// <summary>
/// Fades a whole subtree and switches its touches: <see cref="alpha"/> multiplies every colour below it,
/// <see cref="interactable"/> false greys nothing but stops buttons from acting, and
/// <see cref="blocksRaycasts"/> false lets touches fall through the subtree as if it were not there.
/// </summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Ignore the groups above this one.</summary>
    public bool ignoreParentGroups;
}
