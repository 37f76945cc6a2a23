namespace Flipzon.Engine.Audio;

/// <summary>The ear of the game: its master volume scales every voice, without stopping any.</summary>
public sealed class AudioListener
{
    private float _volume = 1f;

    /// <summary>0 (silent) to 1 (full).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
