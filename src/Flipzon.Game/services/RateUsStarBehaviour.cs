using Flipzon.Engine.Core;
using Flipzon.Engine.Events;

namespace Flipzon.Game.Services;

/// <summary>One star of the rate-us prompt: lights up when chosen, tells the popup which star was tapped.</summary>
public class RateUsStarBehaviour : Component
{
    public int StarId { get; set; }
    public int StarValue { get; set; } = 1;
    public GameObject ActiveStar { get; set; } = null!;
    public GameEvent<int> StarClicked { get; } = new();

    public void OnStarClicked() => StarClicked.Invoke(StarId);

    public void ToggleStar(bool on) => ActiveStar.SetActive(on);

    protected override void OnDisable() => ActiveStar?.SetActive(false);
}
