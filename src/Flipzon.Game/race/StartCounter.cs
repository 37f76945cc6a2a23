using Flipzon.Engine.Core;
using Flipzon.Engine.Tweening;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;

namespace Flipzon.Game.Race;

/// <summary>The race-start countdown visuals: "3", "2", "1", "GO!" popping in the middle of the screen.</summary>
public class StartCounter : Component
{
    public const string StateName = "StartCounterAnimation";
    private static readonly string[] Steps = { "3", "2", "1", "GO!" };

    private Sequence? _sequence;

    public Text CounterText { get; set; } = null!;

    public void Play(string state)
    {
        if (state != StateName) return;
        _sequence?.Kill();
        CounterText.GameObject.SetActive(true);
        _sequence = Tween.Sequence();
        foreach (var step in Steps)
        {
            _sequence.AppendCallback(() =>
            {
                CounterText.Value = step;
                CounterText.Alpha = 1f;
                CounterText.Transform.SetScale(1.6f);
            });
            _sequence.Append(Tween.Float(1.6f, 1f, 0.5f, s => CounterText.Transform.SetScale(s)).SetEase(Ease.OutBack));
            _sequence.Append(Tween.Float(1f, 0f, 0.16f, a => CounterText.Alpha = a));
        }
        _sequence.AppendCallback(() => CounterText.GameObject.SetActive(false));
        _sequence.LinkTo(GameObject);
    }
}
