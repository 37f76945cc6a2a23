using Flipzon.Game.Race;
using Microsoft.Xna.Framework;

namespace Flipzon.LevelGen;

/// <summary>
/// Designs one level from its number: longer tracks and bigger jumps as the number rises, then spiked
/// tabletops, boost pads, gaps over spike pits, moving bridges, see-saws and spinning hazards in the pits.
/// Jump sizes come from the flight of a car at a slow and a fast take-off speed, so every jump can be
/// cleared by a slow car and a fast one still lands on the landing slope.
/// </summary>
internal sealed class LevelDesigner
{
    private const float AirGravity = 9.81f * Car.AirGravityScale;
    /// <summary>The slowest take-off a jump is built for (the first car after a short run-up).</summary>
    private const float SlowTakeOff = 11f;
    /// <summary>The fastest take-off a landing is built for (a fast car, or a boost pad).</summary>
    private const float FastTakeOff = 24f;
    private const float BoostedTakeOff = 28f;
    private const float PitDepth = 3.5f;

    private readonly int _n;
    private readonly float _d; // difficulty 0..1
    private readonly Rng _rng;
    private readonly TrackWriter _w;

    public LevelDesigner(int number, ulong seed)
    {
        _n = number;
        _d = (number - 1) / 99f;
        _rng = new Rng(seed);
        _w = new TrackWriter(-6f, 0f);
    }

    public LevelFile Design()
    {
        _w.Flat(24f);
        var start = new Vector2(0f, 0.6f);
        float length = 150f + 3.8f * _n;
        bool boosted = false;
        while (_w.X < length)
        {
            var kind = Pick();
            switch (kind)
            {
                case 0: Hills(); break;
                case 1: TableTop(spikes: false, boosted); break;
                case 2: TableTop(spikes: true, boosted); break;
                case 3: Gap(boosted); break;
                case 4: MoverBridge(); break;
                case 5: Seesaw(); break;
            }
            boosted = false;
            if (_n >= 15 && _rng.Chance(0.2f + 0.25f * _d)) boosted = Boost();
            else RunUp(_rng.Range(14f, 22f));
        }
        return Finish(start);
    }

    private int Pick()
    {
        var weights = new float[]
        {
            1.2f,
            _n <= 3 ? 1.5f : 1.0f,
            _n >= 8 ? 0.6f + _d : 0f,
            _n >= 12 ? 0.7f + _d : 0f,
            _n >= 28 ? 0.5f + 0.5f * _d : 0f,
            _n >= 38 ? 0.5f + 0.5f * _d : 0f,
        };
        float total = weights.Sum();
        float r = _rng.Unit() * total;
        for (int i = 0; i < weights.Length; i++)
        {
            if (r < weights[i]) return i;
            r -= weights[i];
        }
        return 0;
    }

    private float KickAngle => _rng.Range(12f, 17f) + 13f * _d;

    private void RunUp(float length)
    {
        float x0 = _w.X;
        _w.Flat(length);
        if (_rng.Chance(0.6f)) GoldRow(x0 + length * 0.3f, _rng.Int(3, 6));
    }

    private void GoldRow(float x0, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float x = x0 + i * 1.2f;
            var h = _w.HeightAt(x);
            if (h != null) _w.Gold(new Vector2(x, h.Value + 0.55f));
        }
    }

    private void Hills()
    {
        float wave = _rng.Range(13f, 19f);
        int waves = _rng.Int(2, 4);
        float x0 = _w.X;
        _w.Hills(wave * waves, _rng.Range(0.6f, 1.0f + 0.8f * _d), wave);
        for (int i = 0; i < waves; i++) _w.Gold(new Vector2(x0 + wave * (i + 0.5f), (_w.HeightAt(x0 + wave * (i + 0.5f)) ?? _w.Y) + 0.6f));
        if (_rng.Chance(0.5f)) _w.Eased(_rng.Range(8f, 14f), _rng.Range(-2f, 2f));
    }

    /// <summary>Range of a flight that leaves at <paramref name="speed"/> and <paramref name="angle"/> and lands <paramref name="drop"/> lower.</summary>
    private static float Range(float speed, float angle, float drop)
    {
        float a = MathHelper.ToRadians(angle);
        float vx = speed * MathF.Cos(a), vy = speed * MathF.Sin(a);
        float t = (vy + MathF.Sqrt(vy * vy + 2f * AirGravity * MathF.Max(0f, drop))) / AirGravity;
        return vx * t;
    }

    private (float lipX, float lipY, float angle) Kicker()
    {
        float angle = KickAngle;
        _w.Kicker(_rng.Range(4f, 6f), angle, 2.5f);
        return (_w.X, _w.Y, angle);
    }

    private void FlightGold(float lipX, float lipY, float angle)
    {
        float a = MathHelper.ToRadians(angle);
        float speed = 13f;
        float vx = speed * MathF.Cos(a), vy = speed * MathF.Sin(a);
        int count = _rng.Int(3, 6);
        for (int i = 0; i < count; i++)
        {
            float t = 0.3f + i * 0.14f;
            _w.Gold(new Vector2(lipX + vx * t, lipY + 0.4f + vy * t - 0.5f * AirGravity * t * t));
        }
    }

    /// <summary>A long landing slope that a fast car still lands on, then level ground.</summary>
    private void LandingZone(float lipX, float lipY, float angle, bool boosted, float spanSoFar)
    {
        float fast = boosted ? BoostedTakeOff : FastTakeOff;
        float reach = Range(fast, angle, 3f) + 4f;
        float slope = _rng.Range(16f, 22f);
        float straight = MathF.Max(4f, (reach - spanSoFar) * 0.45f);
        _w.Landing(straight, slope, 6f);
        float left = reach - (_w.X - lipX);
        _w.Flat(MathF.Max(8f, left));
    }

    private void TableTop(bool spikes, bool boosted)
    {
        var (lipX, lipY, angle) = Kicker();
        float slowReach = Range(SlowTakeOff, angle, 0f);
        float top = spikes ? MathF.Min(slowReach * 0.55f, 3f + 7f * _d) : _rng.Range(3f, 6f);
        if (spikes)
        {
            // The spikes sit in a trench below the lip, so the car rises clear of them as it takes off.
            float s = top - 2f;
            _w.StartPiece(lipX + 0.3f, lipY - 0.7f);
            _w.Flat(top + 1f);
            _w.Add(TrackObjectKinds.Spikes, new Vector2(lipX + 1.5f + s * 0.5f, lipY - 0.45f), new Vector2(s, 0.5f));
        }
        else _w.Flat(top);
        FlightGold(lipX, lipY, angle);
        LandingZone(lipX, lipY, angle, boosted, _w.X - lipX);
    }

    private void Pit(float x0, float x1, float edgeY, bool hazards)
    {
        float floor = edgeY - PitDepth;
        _w.Pieces.Add(new List<Vector2> { new(x0 + 0.05f, floor), new(x1 - 0.05f, floor) });
        _w.Add(TrackObjectKinds.Spikes, new Vector2((x0 + x1) * 0.5f, floor + 0.25f), new Vector2(x1 - x0 - 0.2f, 0.5f));
        if (!hazards || x1 - x0 < 5f) return;
        var mid = new Vector2((x0 + x1) * 0.5f, floor + 1.4f);
        switch (_rng.Int(0, 3))
        {
            case 0:
                _w.Add(TrackObjectKinds.Spinner, mid, new Vector2(2.2f, 0.25f), set: o => o.Torque = 3f);
                break;
            case 1:
                _w.Add(TrackObjectKinds.Rotater, mid, new Vector2(2.2f, 0.25f), set: o => { o.Speed = 120f; o.Hazard = true; });
                break;
            default:
                _w.Add(TrackObjectKinds.Mover, new Vector2(mid.X, floor + 0.9f), new Vector2(1.2f, 1.2f),
                    set: o => { o.Target = TrackWriter.R(new Vector2(mid.X, floor + 2.0f)); o.Time = 1.2f; o.Hazard = true; });
                break;
        }
    }

    private bool PitHazards => _n >= 48 && _rng.Chance(0.4f + 0.5f * _d);

    private void Gap(bool boosted)
    {
        var (lipX, lipY, angle) = Kicker();
        float drop = _rng.Range(0.4f, 1.2f);
        float gap = Math.Clamp(Range(SlowTakeOff, angle, drop) * 0.55f, 3f, 4f + 9f * _d);
        float landX = lipX + gap;
        Pit(lipX, landX, lipY - drop, PitHazards);
        _w.StartPiece(landX, lipY - drop);
        FlightGold(lipX, lipY, angle);
        LandingZone(lipX, lipY, angle, boosted, gap);
    }

    private void MoverBridge()
    {
        float nearX = _w.X, nearY = _w.Y;
        const float width = 10f, plank = 6f;
        float topY = nearY - 0.4f;
        Pit(nearX, nearX + width, topY - 0.6f, PitHazards);
        _w.Add(TrackObjectKinds.Mover, new Vector2(nearX + plank * 0.5f, topY - 0.2f), new Vector2(plank, 0.4f),
            set: o => { o.Target = TrackWriter.R(new Vector2(nearX + width - plank * 0.5f, topY - 0.2f)); o.Time = _rng.Range(1.4f, 2.2f); });
        GoldRow(nearX + 2f, 3);
        // The far side falls away, so a car rolling off the platform lands on a slope rather than an edge.
        _w.StartPiece(nearX + width, topY - 0.6f);
        _w.Landing(5f, 14f, 5f);
        _w.Flat(10f);
    }

    private void Seesaw()
    {
        float nearX = _w.X, nearY = _w.Y;
        const float plank = 10f, gapEach = 0.5f, tilt = 6f;
        // The plank's near end never rises above the near road, its far end never sinks below the far road.
        var pivot = new Vector2(nearX + gapEach + plank * 0.5f, nearY - 0.75f);
        float farX = nearX + gapEach * 2 + plank;
        float farY = nearY - 1.4f;
        Pit(nearX, farX, farY, PitHazards);
        _w.Add(TrackObjectKinds.Rotater, pivot, new Vector2(plank, 0.3f), rot: -tilt,
            set: o => { o.Speed = _rng.Range(8f, 12f); o.Limit = (int)(tilt * 2); });
        _w.Gold(pivot + new Vector2(0, 0.9f));
        _w.StartPiece(farX, farY);
        _w.Landing(5f, 14f, 5f);
        _w.Flat(10f);
    }

    private bool Boost()
    {
        _w.Flat(6f);
        _w.Add(TrackObjectKinds.Booster, new Vector2(_w.X - 3f, _w.Y + 0.2f), new Vector2(1.8f, 0.4f));
        _w.Flat(6f);
        return true;
    }

    private LevelFile Finish(Vector2 start)
    {
        _w.Flat(12f);
        float fx = _w.X, fy = _w.Y;
        _w.Add(TrackObjectKinds.Finish, new Vector2(fx, fy + 3f), new Vector2(1f, 6f));
        _w.Add(TrackObjectKinds.Fireworks, new Vector2(fx + 4f, fy));
        _w.Add(TrackObjectKinds.CheckPoint, new Vector2(fx * 0.5f, (_w.HeightAt(fx * 0.5f) ?? fy) + 0.5f));
        _w.Flat(40f);
        return _w.ToLevelFile(_n, start, new Vector2(fx, fy));
    }
}
