using Artillery.Engine.Core;
using Artillery.Engine.Tweening;
using Artillery.Engine.UI;

namespace Artillery.Game;

/// <summary>The start banner's own lifetime: it stays a moment, fades out and goes.</summary>
public sealed class BannerFade : Behaviour
{
    public CanvasGroup? group;
    public float hold = 1.8f;
    public float fade = 0.5f;

    private Tween? _fade;

    protected override void OnStart()
    {
        if (!Alive(group))
            return;
        _fade = group!.Fade(0f, fade).SetDelay(hold).OnComplete(() => Destroy(sceneObject));
    }

    protected override void OnDestroy() => _fade?.Kill();
}
