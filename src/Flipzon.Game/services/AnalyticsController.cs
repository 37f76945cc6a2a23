using Flipzon.Engine.Core;

namespace Flipzon.Game.Services;

/// <summary>Usage events; the sinks arrive with the analytics work.</summary>
public class AnalyticsController : Component
{
    public void SendSegment(int segment) { }
    public void SendLevelEndEvent(int level, int levelVersion, bool success) { }
    public void SendClickEvent(string clickableName) { }
    public void NicknameEnteredEvent() { }


    /// <summary>After each answer (or failure) of the register, login and main-page requests; responseTime in ms.</summary>
    public void SendNetworkEvent(string requestName, bool success, float responseTime, string failReason) { }

    /// <summary>After the backend confirms a car bought with gold.</summary>
    public void BuyCarEvent(int carId) { }
}
