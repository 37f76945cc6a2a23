using Flipzon.Engine.Core;
using Flipzon.Game.Race.Effects;

namespace Flipzon.Game.Race;

/// <summary>Five effects a level can set off (fireworks over the finish and the like).</summary>
public sealed class TriggerParticle : Component
{
    public GameObject? ParticleSystem1 { get; set; }
    public GameObject? ParticleSystem2 { get; set; }
    public GameObject? ParticleSystem3 { get; set; }
    public GameObject? ParticleSystem4 { get; set; }
    public GameObject? ParticleSystem5 { get; set; }

    public void TriggerParticleSystem1() => EffectParticles.PlayAll(ParticleSystem1);
    public void TriggerParticleSystem2() => EffectParticles.PlayAll(ParticleSystem2);
    public void TriggerParticleSystem3() => EffectParticles.PlayAll(ParticleSystem3);
    public void TriggerParticleSystem4() => EffectParticles.PlayAll(ParticleSystem4);
    public void TriggerParticleSystem5() => EffectParticles.PlayAll(ParticleSystem5);
}
