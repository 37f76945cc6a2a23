using Flipzon.Engine.Audio;
using Flipzon.Engine.Core;

namespace Flipzon.Game.Race;

/// <summary>The finish trigger's point: its sound plays once, the first time the player's car arrives.</summary>
public sealed class FinishPoint : Component
{
    public AudioClip? CheckpointAudioClip { get; set; }
    public bool IsActive { get; private set; }

    public void Activate()
    {
        if (IsActive) return;
        IsActive = true;
        if (CheckpointAudioClip != null) GameObject.Engine.Audio.PlayClipAtPoint(CheckpointAudioClip, Transform.Position, 1f);
    }
}
