using Flipzon.Engine.Core;
using Flipzon.Game.Race;

namespace Flipzon.OpponentGen;

/// <summary>
/// The reference driver with a skill from 0 to 1. A weak one waits before it sets off, eases off the throttle
/// on the ground (a pulsed pedal), stops now and then, and lets most flips go; a skill of 1 is the reference
/// driver itself: flat out, no pauses, every flip the flight allows.
/// </summary>
public sealed class SkilledDriver
{
    private const int ThrottleCycle = 12;

    private readonly Bot _bot = new();
    private readonly RandomStream _rng;
    private readonly float _skill;
    private readonly int _startDelay;
    private readonly int _onFrames;
    private int _pauseLeft;
    private bool _wasGrounded = true;

    public SkilledDriver(float skill, RandomStream rng)
    {
        _skill = Math.Clamp(skill, 0f, 1f);
        _rng = rng;
        float weak = 1f - _skill;
        _startDelay = _rng.Range(0, 1 + (int)(75 * weak));
        _onFrames = Math.Clamp((int)MathF.Round(ThrottleCycle * (0.55f + 0.45f * _skill)), 1, ThrottleCycle);
    }

    public bool ShouldPress(Car car, Level level, int frame)
    {
        bool want = _bot.ShouldPress(car, level);
        if (frame < _startDelay) return false;
        bool grounded = car.TouchGroundCount > 0;
        float weak = 1f - _skill;
        if (grounded != _wasGrounded && !grounded)
            _bot.GoForFlips = _rng.Value < 0.2f + 0.8f * _skill;   // taking off: go for flips this jump or not
        _wasGrounded = grounded;
        if (!grounded) return want;                                 // in the air it always saves its landing
        if (_pauseLeft > 0) { _pauseLeft--; return false; }
        if (weak > 0f && _rng.Value < 0.012f * weak)
        {
            _pauseLeft = _rng.Range(6, 6 + (int)(36 * weak));       // a hesitation
            return false;
        }
        return want && frame % ThrottleCycle < _onFrames;
    }
}
