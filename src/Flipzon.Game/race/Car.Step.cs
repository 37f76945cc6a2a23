using Flipzon.Engine.Core;
using Flipzon.Engine.Physics;
using Flipzon.Game.Race.Effects;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

public sealed partial class Car
{
    protected override void FixedUpdate()
    {
        // 1. Step events for the recorder.
        if (_startTrigger)
        {
            _startFrame = FixedFrameCount;
            OnCarStart.Invoke(_startFrame);
        }
        if (_startFrame > 0 && _pressing != _lastPressState)
        {
            OnInputStateChanged.Invoke(FixedFrameCount, _pressing);
            _lastPressState = _pressing;
        }

        // 2. Input.
        if (_isReplayPlaying && _startFrame > 0) ReplayController?.SetInput(FixedFrameCount - _startFrame);
        if (_inputBlocked) { }
        else if (_startTrigger) _startTrigger = false;
        else if (_pressing && _touchGroundCount >= 1)
        {
            EngineSoundIn();
            PushAlongGround();
        }
        else
        {
            if (_pressing && FixedFrameCount - _lastGroundFrame > RotateWaitFrame)
            {
                EngineSoundOut();
                SpinInAir();
            }
            EffectParticles.StopAll(ExhaustParticle);
        }

        // 3. Ground or air.
        if (_touchGroundCount >= 1) OnGroundStep();
        else OnAirStep();

        // 4. State sample every 50 steps after the start.
        if (_startFrame > 0)
        {
            int f = FixedFrameCount - _startFrame;
            if (f > 0 && f % TransformSaveInterval == 0)
            {
                OnCarTransformSave.Invoke(new CarTransformSample(_rb.Position, _rb.Velocity, _rb.Rotation));
                if (_isReplayPlaying) ReplayController?.SetPosition(_rb, f);
            }
        }

        // 5.
        FixedFrameCount++;
    }

    private void PushAlongGround()
    {
        _isAccelerating = true;
        _stuckDetector?.CountForce();
        EffectParticles.PlayAll(ExhaustParticle);
        if (_rb.Velocity.Length() >= _speed) return;
        var d = _rb.Right;
        // On both wheels the push also presses the car into the road.
        if (_touchGroundCount >= 2) d -= _rb.Up;
        _rb.AddForce(d * GameClock.FixedDeltaTime * _acceleration, ForceMode2D.Force);
    }

    private void SpinInAir()
    {
        _isAccelerating = false;
        _rb.AddTorque(Torque, ForceMode2D.Force);
    }

    private void OnGroundStep()
    {
        _rb.GravityScale = GroundGravityScale;
        _lastGroundFrame = FixedFrameCount;
        if (_isAccelerating)
        {
            // Holding the throttle on the ground never lets the car roll backwards.
            var local = _rb.WorldToLocalVector(_rb.Velocity);
            if (local.X < 0f)
            {
                local.X = 0f;
                _rb.Velocity = _rb.LocalToWorldVector(local);
            }
        }
        // Landing on two contacts ends the air streak and drops the partial turn; one contact does not.
        if (_deltaRotate > 0f && _touchGroundCount >= 2)
        {
            _rotateCount = 0;
            _deltaRotate = 0f;
            _lastRotation = 0f;
        }
    }

    private void OnAirStep()
    {
        _rb.GravityScale = AirGravityScale;
        float current = _rb.Rotation;
        _deltaRotate += AngleBetween(current, _lastRotation);
        if (_deltaRotate > FlipDegrees)
        {
            _rotateCount++;
            _deltaRotate -= FlipDegrees;
            if (_isMyCar)
            {
                OnCarRotated.Invoke();
                FlipScoreTexts?.Show(_rotateCount * 10, _rb.Position);
            }
        }
        _lastRotation = current;
    }

    /// <summary>The unsigned angle between two z rotations, 0..180 degrees.</summary>
    public static float AngleBetween(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }

    /// <summary>An angle brought into 0..360.</summary>
    public static float Normalize360(float degrees)
    {
        float a = degrees % 360f;
        return a < 0f ? a + 360f : a;
    }
}
