using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Core;
using Flipzon.Engine.Events;
using Flipzon.Engine.Physics;
using Flipzon.Engine.Rendering;
using Flipzon.Game.Race.Effects;

namespace Flipzon.Game.Race;

/// <summary>A gold piece: picked by any trigger entry, once (its collider is switched off on the first).</summary>
public sealed class Gold : Component
{
    [ThreadStatic] private static GameEvent? _onGoldPicked;

    /// <summary>One call per piece picked. Class-wide for the engine's thread (each engine runs on its own).</summary>
    public static GameEvent OnGoldPicked => _onGoldPicked ??= new GameEvent();

    public MeshRenderer? MeshRenderer { get; set; }
    public BoxCollider2D? BoxCollider { get; set; }
    public GameObject? PickedParticle { get; set; }
    public bool IsPicked { get; private set; }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (IsPicked) return;
        IsPicked = true;
        EffectParticles.PlayAll(PickedParticle);
        if (MeshRenderer != null) MeshRenderer.Enabled = false;
        if (BoxCollider != null) BoxCollider.Enabled = false;
        OnGoldPicked.Invoke();
        Log.Info("Gold picked");
    }
}
