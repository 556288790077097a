using System.Numerics;
using ZekBall.Platform.Rendering;

namespace ZekBall.Platform.Tweening;

/// <summary>
/// Colour tweens of a renderer's first material, bound to the renderer so they die with it:
/// <c>piece.TweenFade(0f, 0.4f).OnComplete(() => piece.Visible = false)</c>.
/// </summary>
public static class RendererTweenExtensions
{
    /// <summary>Tweens the colour of the renderer's first material (the material it has now).</summary>
    public static Tween TweenColor(this MeshRenderer renderer, Color to, float duration)
    {
        if (renderer == null || renderer.IsDestroyed)
        {
            return default;
        }

        return renderer.Host.Tweens.ToMaterial(renderer.Material, TweenValueKind.MaterialColor, to.ToVector4(), duration).SetTarget(renderer);
    }

    /// <summary>Tweens only the alpha of the first material; its colour may change meanwhile.</summary>
    public static Tween TweenFade(this MeshRenderer renderer, float alpha, float duration)
    {
        if (renderer == null || renderer.IsDestroyed)
        {
            return default;
        }

        return renderer.Host.Tweens.ToMaterial(renderer.Material, TweenValueKind.MaterialAlpha, new Vector4(alpha, 0f, 0f, 0f), duration)
            .SetTarget(renderer);
    }
}
