using Flipzon.Engine.Core;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// The progress bar at the top of the race: the player's marker moves from the start towards the finish as the
/// car does, and stops at the finish end. 78.9 and 146 are the layout's margins around the bar.
/// </summary>
public class Minimap : Component
{
    public const float BarStart = 78.9f;
    public const float BarMargins = 146f;

    private Car? _target;
    private Vector2 _carStart, _finish;
    private float _barLength, _roadLength;

    public UIRect RectTransform { get; set; } = null!;
    public UIRect MyCarPointer { get; set; } = null!;
    /// <summary>Optional fill of the bar from its left end to the marker.</summary>
    public UIRect? Progress { get; set; }
    public GameplayController GameplayController { get; set; } = null!;

    public void SetTarget(Car? car)
    {
        _target = car;
        if (car == null) return;
        _barLength = RectTransform.Width - BarMargins;
        _carStart = car.Transform.Position2D;
        var level = GameplayController.CurrentLevel;
        _finish = level?.FinishLine != null ? level.FinishLine.Position2D : _carStart;
        _roadLength = _finish.X - _carStart.X;
    }

    protected override void Update()
    {
        if (_target == null || _target.IsDestroyed || Math.Abs(_roadLength) < 1e-4f) return;
        float x = Math.Min(_target.Transform.Position.X, _finish.X);
        var p = MyCarPointer.AnchoredPosition;
        float markerX = (x - _carStart.X) / _roadLength * _barLength + BarStart;
        MyCarPointer.AnchoredPosition = new Vector2(markerX, p.Y);
        if (Progress != null) Progress.SizeDelta = new Vector2(Math.Max(0f, markerX - Progress.AnchoredPosition.X), Progress.SizeDelta.Y);
    }
}
