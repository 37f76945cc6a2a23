using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.UI;

/// <summary>
/// A vertical bar beside a <see cref="ScrollRect"/>: the handle's length shows how much of the content is in view
/// and its place where; dragging the handle or pressing the track moves the list there.
/// Sits on the track's object (a raycast-target graphic); <see cref="Handle"/> is a child anchored at the top.
/// Hidden while the content fits the viewport.
/// </summary>
public sealed class ScrollBar : Component, IPointerDownHandler, IDragHandler, IScrollHandler
{
    public ScrollRect? Target { get; set; }
    public UIRect? Handle { get; set; }
    /// <summary>The handle never gets shorter than this, in canvas units.</summary>
    public float MinHandle { get; set; } = 40f;

    private UIRect? _track;
    private UIRect Track => _track ??= UIRect.On(GameObject);

    /// <summary>Handle length and travel along the track, from the list's size.</summary>
    private (float length, float travel) Measure()
    {
        float h = Track.Rect.Height;
        float shown = Target?.ShownFraction ?? 1f;
        float length = Math.Clamp(h * shown, Math.Min(MinHandle, h), h);
        return (length, h - length);
    }

    public void OnPointerDown(PointerEventData e) => MoveTo(e.Position);
    public void OnBeginDrag(PointerEventData e) => MoveTo(e.Position);
    public void OnDrag(PointerEventData e) => MoveTo(e.Position);
    public void OnEndDrag(PointerEventData e) { }
    public void OnScroll(float notches) => Target?.OnScroll(notches);

    /// <summary>Centres the handle on the pointer as far as the track allows.</summary>
    private void MoveTo(Vector2 screen)
    {
        if (Target == null) return;
        var local = Track.ScreenToLocal(screen);
        var r = Track.Rect;
        var (length, travel) = Measure();
        if (travel <= 0f) return;
        float fromTop = r.Y + r.Height - local.Y - length * 0.5f;
        Target.NormalizedPosition = new Vector2(0f, 1f - Math.Clamp(fromTop / travel, 0f, 1f));
    }

    protected internal override void LateUpdate()
    {
        if (Target == null || Handle == null) return;
        var (length, travel) = Measure();
        bool needed = travel > 0.5f;
        if (Handle.GameObject.ActiveSelf != needed) Handle.GameObject.SetActive(needed);
        if (!needed) return;
        Handle.SizeDelta = new Vector2(Handle.SizeDelta.X, length);
        Handle.AnchoredPosition = new Vector2(Handle.AnchoredPosition.X, -(1f - Target.NormalizedPosition.Y) * travel);
    }
}
