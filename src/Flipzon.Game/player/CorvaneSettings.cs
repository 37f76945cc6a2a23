namespace Flipzon.Game.Player;

/// <summary>The player's device settings; stored as JSON in this field order.</summary>
public class CorvaneSettings
{
    public bool IsAudioMuted;
    public bool IsVibrateMuted;
}
