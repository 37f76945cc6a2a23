using Flipzon.Engine.Physics;
using Flipzon.Game.Race.Effects;

namespace Flipzon.Game.Race;

public sealed partial class Car
{
    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        _touchGroundCount++;
        if (collision.Collider.Tag == Tags.Obstacle) ExplodeCar();
    }

    protected override void OnCollisionExit2D(Collision2D collision) => _touchGroundCount--;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        switch (other.Tag)
        {
            case Tags.Finish:
                StopCar();
                EffectParticles.PlayAll(ConfettiParticle);
                if (_isMyCar) other.GetComponent<FinishPoint>()?.Activate();
                break;
            case Tags.Accelerator:
                if (_touchAcceleratorCount == 0)
                {
                    OnCarAccelerated.Invoke();
                    _rb.AddForce(_rb.Right * AcceleratorForce, ForceMode2D.Impulse);
                    PlayClip(SpeedUpAudioClip, _rb.Position);
                }
                _touchAcceleratorCount++;
                break;
        }
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.Tag == Tags.Accelerator) _touchAcceleratorCount--;
    }

    public void OnTriggerStay2D(Collider2D other)
    {
        switch (other.Tag)
        {
            case Tags.TutorialPart1: OnTutorialPart.Invoke(1); break;
            case Tags.TutorialPart2: OnTutorialPart.Invoke(2); break;
            case Tags.TutorialPart3: OnTutorialPart.Invoke(3); break;
        }
    }
}
