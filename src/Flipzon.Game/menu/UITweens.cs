using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Menu;

/// <summary>
/// Tween shortcuts for UI: each animation lives with its object (killed when it is destroyed, paused while it
/// is hidden), the way screen animations are expected to behave.
/// </summary>
public static class UITweens
{
    public static T LinkTo<T>(this T tween, GameObject obj) where T : Tween => tween.SetLink(obj);

    public static Tween Fade(this CanvasGroup group, float alpha, float duration, Ease ease = Ease.OutQuad) =>
        Tween.To(() => group.Alpha, a => group.Alpha = a, alpha, duration).SetEase(ease).LinkTo(group.GameObject);

    public static Tween Fade(this Graphic graphic, float alpha, float duration, Ease ease = Ease.OutQuad) =>
        Tween.To(() => graphic.Alpha, a => graphic.Alpha = a, alpha, duration).SetEase(ease).LinkTo(graphic.GameObject);

    public static Tween ScaleTo(this Transform transform, float scale, float duration, Ease ease = Ease.OutQuad) =>
        Tween.To(() => transform.LocalScale, s => transform.LocalScale = s, new Vector3(scale, scale, 1f), duration)
             .SetEase(ease).LinkTo(transform.GameObject);

    public static Tween MoveAnchorX(this UIRect rect, float x, float duration, Ease ease = Ease.OutQuad) =>
        Tween.To(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = new Vector2(v, rect.AnchoredPosition.Y), x, duration)
             .SetEase(ease).LinkTo(rect.GameObject);

    public static Tween MoveAnchorY(this UIRect rect, float y, float duration, Ease ease = Ease.OutQuad) =>
        Tween.To(() => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, v), y, duration)
             .SetEase(ease).LinkTo(rect.GameObject);

    public static void SetScale(this Transform transform, float scale) => transform.LocalScale = new Vector3(scale, scale, 1f);
}
