using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Core;
using Flipzon.Engine.Physics;
using Flipzon.Engine.Rendering;
using Flipzon.Game.Race.Effects;

namespace Flipzon.Game.Race;

/// <summary>A gold piece: picked by any trigger entry, once (its collider is switched off on the first).</summary>
public sealed class Gold : Component
{
    /// <summary>The level this piece lies on; its <see cref="Race.Level.OnGoldPicked"/> reports the pick.</summary>
    public Level? Level { get; set; }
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
        Level?.OnGoldPicked.Invoke();
        Log.Info("Gold picked");
    }
}
