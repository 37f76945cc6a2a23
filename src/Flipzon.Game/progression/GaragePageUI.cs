using Flipzon.Engine.Core;

namespace Flipzon.Game.Progression;

/// <summary>The garage page: one element per car; the level-mode menu refreshes them when gold or the selection changes.</summary>
public class GaragePageUI : Component
{
    public List<GarageElement> GarageElements { get; } = new();

    public void RefreshGarage()
    {
        foreach (var element in GarageElements) element.Refresh();
    }
}
