using Flipzon.Engine.Core;
using Flipzon.Engine.Events;
using Flipzon.Engine.UI;
using Flipzon.Game.Menu;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race.Online;

/// <summary>
/// The player's place in the running match ("2/4"), large in the HUD's corner. It changes only when the race
/// controller reports a new place, from labels made once, so racing allocates nothing here.
/// </summary>
public class LivePositionLabel : Component
{
    public const int MaxParticipants = 8;

    /// <summary>[participants][place]: "1/2" ... "8/8", made once.</summary>
    private static readonly string[][] Labels = Enumerable.Range(0, MaxParticipants + 1)
        .Select(p => Enumerable.Range(0, p + 1).Select(k => $"{k}/{p}").ToArray()).ToArray();

    private GameEvent<int>? _changed;
    private int _participants;

    public Text PositionText { get; set; } = null!;

    public int ParticipantCount => _participants;
    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>Shows the place among <paramref name="participantCount"/> racers and follows the controller's changes.</summary>
    public void Bind(GameplayController race, int participantCount) => Bind(race.MyOrderChanged, race.MyOrder, participantCount);

    /// <summary>Shows <paramref name="order"/> among <paramref name="participantCount"/> racers and every place <paramref name="changed"/> reports.</summary>
    public void Bind(GameEvent<int> changed, int order, int participantCount)
    {
        Unbind();
        _changed = changed;
        _participants = participantCount;
        changed.Subscribe(OnMyOrderChanged);
        GameObject.SetActive(true);
        OnMyOrderChanged(order);
    }

    /// <summary>Hides the label (the match is over, or the level game runs).</summary>
    public void Unbind()
    {
        _changed?.Unsubscribe(OnMyOrderChanged);
        _changed = null;
        GameObject.SetActive(false);
    }

    private void OnMyOrderChanged(int order) => PositionText.Value = Label(order, _participants);

    /// <summary>"k/p"; a place the controller has not set yet (0) shows as the last.</summary>
    public static string Label(int order, int participants)
    {
        if (order < 1 || order > participants) order = participants;
        return participants is >= 1 and <= MaxParticipants ? Labels[participants][order] : $"{order}/{participants}";
    }

    protected override void OnDestroy() => _changed?.Unsubscribe(OnMyOrderChanged);

    /// <summary>The label at the HUD's top left, under the progress bar; hidden until bound.</summary>
    public static LivePositionLabel Build(Transform hud)
    {
        var badge = UIFactory.Panel("LivePosition", hud, new Vector2(0f, 1f), new Vector2(14f, -92f), new Vector2(112f, 76f),
                                    new Color(20, 16, 46, 200), 18f, new Vector2(0f, 1f));
        badge.BorderWidth = 3f;
        badge.BorderColor = UIPalette.Gold;
        UIFactory.Label("Caption", badge.Transform, "POS", 14f, new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(100f, 18f),
                        UIPalette.TextMuted, outline: false, pivot: new Vector2(0.5f, 1f));
        var text = UIFactory.Label("PositionText", badge.Transform, "1/2", 42f, new Vector2(0.5f, 0f), new Vector2(0f, 4f),
                                   new Vector2(104f, 52f), UIPalette.Gold, pivot: new Vector2(0.5f, 0f));
        text.OutlineWidth = 4f;
        var label = badge.GameObject.AddComponent<LivePositionLabel>(l => l.PositionText = text);
        badge.GameObject.SetActive(false);
        return label;
    }
}
