using Flipzon.Engine.Core;

namespace Flipzon.Game.Services;

/// <summary>The game's sound: mute switch now, clips and sources to come.</summary>
public class AudioController : Component
{
    public bool IsMuted { get; private set; }

    public void MuteAudio(bool mute) => IsMuted = mute;
}
