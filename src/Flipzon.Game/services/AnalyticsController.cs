using Flipzon.Engine.Core;

namespace Flipzon.Game.Services;

/// <summary>Usage events; the sinks arrive with the analytics work.</summary>
public class AnalyticsController : Component
{
    public void SendSegment(int segment) { }
}
