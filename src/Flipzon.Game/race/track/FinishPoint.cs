using Flipzon.Engine.Core;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>The finish trigger's point: its sound plays once, the first time the player's car arrives.</summary>
public sealed class FinishPoint : Component
{
    /// <summary>Plays the checkpoint clip at a point (the audio side supplies it).</summary>
    public Action<Vector2>? CheckpointAudioClip { get; set; }
    public bool IsActive { get; private set; }

    public void Activate()
    {
        if (IsActive) return;
        IsActive = true;
        CheckpointAudioClip?.Invoke(Transform.Position2D);
    }
}
