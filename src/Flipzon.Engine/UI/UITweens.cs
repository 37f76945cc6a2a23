/*
 * Turns a property of a UI element into a getter and a setter, hands both to the tweens of the
 * engine the element's object belongs to, and links the result to that object. Single numbers go
 * through Make, while vectors call To directly because Make takes only floats. Colour runs a
 * progress value from 0 to 1 and blends by itself. The tween is returned, so callers can go on
 * configuring it.
 */
using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.UI;

/// <summary>
/// Tween shortcuts for UI elements. Each runs on the element's engine, starts from the value at its start and
/// lives with the element's object: destroyed, the tween dies; hidden, it pauses.
/// </summary>
public static class UITweens
{
    public static Tween DOFade(this Graphic g, float to, float duration) =>
        Make(g, () => g.Alpha, v => g.Alpha = v, to, duration);

    public static Tween DOFade(this CanvasGroup group, float to, float duration) =>
        Make(group, () => group.Alpha, v => group.Alpha = v, to, duration);

    public static Tween DOFillAmount(this Image image, float to, float duration) =>
        Make(image, () => image.FillAmount, v => image.FillAmount = v, to, duration);

    public static Tween DOAnchorPos(this UIRect rect, Vector2 to, float duration) =>
        rect.GameObject.Engine.Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration).SetLink(rect.GameObject);

    /// <summary>
    /// The setter reads Y afresh at each step and writes it back, so a DOAnchorPosY tween can move
    /// the same rect at the same time; a Y captured up front would keep undoing that movement.
    /// </summary>
    public static Tween DOAnchorPosX(this UIRect rect, float to, float duration) =>
        Make(rect, () => rect.AnchoredPosition.X, v => rect.AnchoredPosition = new Vector2(v, rect.AnchoredPosition.Y), to, duration);

    public static Tween DOAnchorPosY(this UIRect rect, float to, float duration) =>
        Make(rect, () => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, v), to, duration);

    public static Tween DOSizeDelta(this UIRect rect, Vector2 to, float duration) =>
        rect.GameObject.Engine.Tweens.To(() => rect.SizeDelta, v => rect.SizeDelta = v, to, duration).SetLink(rect.GameObject);

    /// <summary>Scales the object's transform (x, y and z alike).</summary>
    public static Tween DOScale(this Component c, float to, float duration) => c.DOScale(new Vector3(to), duration);

    public static Tween DOScale(this Component c, Vector3 to, float duration)
    {
        var t = c.Transform;
        return c.GameObject.Engine.Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetLink(c.GameObject);
    }

    /// <summary>Blends the whole colour, alpha included, from the colour at the tween's start.</summary>
    public static Tween DOColor(this Graphic g, Color to, float duration)
    {
        // Filled on the callback's first call, not when the tween is made, so a colour set in
        // between is the one blended from. With red going from 0 to 200, a progress of 0.5 gives
        // 100.
        Color from = default;
        bool started = false;
        return g.GameObject.Engine.Tweens.Float(0f, 1f, duration, t =>
        {
            if (!started) { from = g.Color; started = true; }
            g.Color = Color.Lerp(from, to, t);
        }).SetLink(g.GameObject);
    }

    public static Tween DOShakeScale(this Component c, float duration, float strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
    {
        var t = c.Transform;
        return c.GameObject.Engine.Tweens.ShakeScale(() => t.LocalScale, v => t.LocalScale = v, duration, strength,
            vibrato, randomness, fadeOut).SetLink(c.GameObject);
    }

    private static Tween Make(Component c, Func<float> get, Action<float> set, float to, float duration) =>
        c.GameObject.Engine.Tweens.To(get, set, to, duration).SetLink(c.GameObject);
}
