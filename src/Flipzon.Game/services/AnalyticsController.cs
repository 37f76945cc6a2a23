using Flipzon.Engine.Core;

namespace Flipzon.Game.Services;

/// <summary>Usage events; the sinks arrive with the analytics work.</summary>
public class AnalyticsController : Component
{
    public void SendSegment(int segment) { }
    public void SendLevelEndEvent(int level, int levelVersion, bool success) { }
    public void SendClickEvent(string clickableName) { }
    public void NicknameEnteredEvent() { }
}
