using Flipzon.Engine.Core;
using Flipzon.Engine.Diagnostics;

namespace Flipzon.Game.Race;

/// <summary>
/// Records the player's run from the car's own events: the steps after the start at which the input went down
/// and up, and the state sample the car publishes every 50 steps. One recorder serves one run. The lists are
/// sized up front and stop growing once the run is too long to be sent, so recording allocates nothing per step.
/// </summary>
public sealed class RecordController : Component
{
    private const int InputCapacity = 512;

    private readonly List<int> _pressSteps = new(InputCapacity);
    private readonly List<int> _releaseSteps = new(InputCapacity);
    private readonly List<int> _posX = new(RecordDTO.MaxSamples);
    private readonly List<int> _posY = new(RecordDTO.MaxSamples);
    private readonly List<int> _velX = new(RecordDTO.MaxSamples);
    private readonly List<int> _velY = new(RecordDTO.MaxSamples);
    private readonly List<int> _rot = new(RecordDTO.MaxSamples);
    private readonly Action<int> _onCarStart;
    private readonly Action<int, bool> _onInputStateChanged;
    private readonly Action<CarTransformSample> _onCarTransformSave;
    private int _startFrame;
    private int _carId;

    public RecordController()
    {
        _onCarStart = OnCarStart;
        _onInputStateChanged = OnInputStateChanged;
        _onCarTransformSave = OnCarTransformSave;
    }

    public Car? Target { get; private set; }
    /// <summary>The finished run's text; empty until the target reaches the finish.</summary>
    public string Record { get; private set; } = "";
    public int SampleCount => _posX.Count;
    /// <summary>Whether the run has grown too long to be sent (it will go as the empty record).</summary>
    public bool IsOverLength => _posX.Count >= RecordDTO.MaxSamples;

    public void SetTarget(Car car)
    {
        Unsubscribe();
        Target = car;
        car.OnCarStart.Subscribe(_onCarStart);
        car.OnInputStateChanged.Subscribe(_onInputStateChanged);
        car.OnCarTransformSave.Subscribe(_onCarTransformSave);
    }

    public void OnFinishLineReached(Car car)
    {
        if (car != Target) return;
        Record = GetRecord();
        Log.Info("Record: " + Record);
    }

    /// <summary>The run so far as record text; a run of 300 samples or more gives the empty record.</summary>
    public string GetRecord()
    {
        var dto = new RecordDTO();
        if (!IsOverLength)
        {
            dto.carId = _carId;
            dto.df = _pressSteps.ToArray();
            dto.uf = _releaseSteps.ToArray();
            dto.posX = _posX.ToArray();
            dto.posY = _posY.ToArray();
            dto.velX = _velX.ToArray();
            dto.velY = _velY.ToArray();
            dto.rot = _rot.ToArray();
        }
        return dto.ToJson();
    }

    private void OnCarStart(int fixedFrame)
    {
        _startFrame = fixedFrame;
        _carId = Target?.CarId ?? 0;
    }

    private void OnInputStateChanged(int fixedFrame, bool pressed)
    {
        if (IsOverLength) return;
        (pressed ? _pressSteps : _releaseSteps).Add(fixedFrame - _startFrame);
    }

    private void OnCarTransformSave(CarTransformSample s)
    {
        if (IsOverLength) return;
        _posX.Add(Truncate(s.Position.X, RecordDTO.PositionScale));
        _posY.Add(Truncate(s.Position.Y, RecordDTO.PositionScale));
        _velX.Add(Truncate(s.Velocity.X, RecordDTO.PositionScale));
        _velY.Add(Truncate(s.Velocity.Y, RecordDTO.PositionScale));
        _rot.Add(Truncate(s.Rotation, RecordDTO.RotationScale));
    }

    /// <summary>value × scale cut toward zero (a cast saturates, so a runaway value cannot wrap round).</summary>
    public static int Truncate(float value, float scale) => (int)(value * scale);

    private void Unsubscribe()
    {
        if (Target == null) return;
        Target.OnCarStart.Unsubscribe(_onCarStart);
        Target.OnInputStateChanged.Unsubscribe(_onInputStateChanged);
        Target.OnCarTransformSave.Unsubscribe(_onCarTransformSave);
    }

    protected override void OnDestroy() => Unsubscribe();
}
