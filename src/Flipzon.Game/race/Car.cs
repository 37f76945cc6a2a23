using Flipzon.Engine.Diagnostics;
using Flipzon.Engine.Audio;
using Flipzon.Engine.Core;
using Flipzon.Engine.Events;
using Flipzon.Engine.Physics;
using Flipzon.Engine.Rendering;
using Flipzon.Game.Race.Effects;
using Flipzon.Game.Services.Audio;
using Microsoft.Xna.Framework;

namespace Flipzon.Game.Race;

/// <summary>
/// The physics car: one rigid body driven by one input. Held on the ground it pushes forward, held in the air it
/// spins; it counts flips, wrecks on obstacles and roof landings, stops at the finish and publishes what a race
/// recorder needs. Rules per physics step live in Car.Step.cs, contacts in Car.Contacts.cs, the opponent role
/// in Car.Opponent.cs.
/// </summary>
public sealed partial class Car : Component, ITriggerStay2D
{
    public const int RotateWaitFrame = 5;
    public const float AcceleratorForce = 10f;
    /// <summary>Air rotation that makes one flip.</summary>
    public const float FlipDegrees = 350f;
    public const int TransformSaveInterval = 50;
    public const float GroundGravityScale = 0.5f;
    public const float AirGravityScale = 0.8f;
    public const float RespawnDrag = 0.1f;

    // Template values.
    public int CarId { get; set; } = 1;
    public string CarName { get; set; } = "";
    public Sprite? StoreSprite { get; set; }
    public float Torque { get; set; } = 3f;
    public CarPaint? BodySprite { get; set; }
    public GameObject? BodyRenderer { get; set; }
    public GameObject? ExplodeParticle { get; set; }
    public GameObject? ExhaustParticle { get; set; }
    public GameObject? ConfettiParticle { get; set; }
    /// <summary>The looping engine sound (found on the car's object when not set).</summary>
    public EngineSound? AccelerateAudioSource { get; set; }
    public AudioClip? SpeedUpAudioClip { get; set; }
    public AudioClip? ExplodeAudioClip { get; set; }
    /// <summary>The pooled flip texts; the pool is warmed when the car is created, or when they are given later.</summary>
    public IFlipScoreTexts? FlipScoreTexts
    {
        get => _flipScoreTexts;
        set
        {
            _flipScoreTexts = value;
            if (_rb != null) value?.Warm();
        }
    }
    public IReplayController? ReplayController { get; set; }
    /// <summary>Where the car finds its speed and acceleration when it starts (the garage); defaults without one.</summary>
    public ICarTuningSource? TuningSource { get; set; }
    public ICarIndicator? CarIndicator { get; set; }

    // Events.
    public GameEvent<int> OnCarStart { get; } = new();
    public GameEvent<int, bool> OnInputStateChanged { get; } = new();
    public GameEvent<CarTransformSample> OnCarTransformSave { get; } = new();
    public GameEvent OnCarRotated { get; } = new();
    public GameEvent OnCarAccelerated { get; } = new();
    public GameEvent OnCarExploded { get; } = new();
    public GameEvent OnLevelFinished { get; } = new();
    public GameEvent<int> OnTutorialPart { get; } = new();
    public GameEvent OnCarDestroyed { get; } = new();

    // Tuning.
    private float _speed = 14f;
    private float _acceleration = 350f;
    private float _boostForce = 1.15f;
    private float _boostStorage = 1f;

    // Run-time state.
    private IFlipScoreTexts? _flipScoreTexts;
    private Rigidbody2D _rb = null!;
    private CarStuckDetector? _stuckDetector;
    private bool _pressing;
    private bool _lastPressState;
    private bool _isAccelerating;
    private bool _isMyCar;
    private int _touchGroundCount;
    private int _touchAcceleratorCount;
    private float _lastGroundFrame;
    private bool _inputBlocked = true;
    private bool _isFinished;
    private bool _isWrecked;
    private bool _startTrigger;
    private bool _isReplayPlaying;
    private Vector2 _startPosition;
    private float _startRotation;
    private int _startFrame;
    private float _deltaRotate;
    private float _lastRotation;
    private int _rotateCount;
    private Color _carColor = Color.White;
    private Car? _myCarReferance;

    public int FixedFrameCount { get; private set; }
    public Rigidbody2D Body => _rb;
    public bool IsMyCar => _isMyCar;
    public bool IsPressing => _pressing;
    public bool IsInputBlocked => _inputBlocked;
    public bool IsFinished => _isFinished;
    public bool IsWrecked => _isWrecked;
    public bool IsAccelerating => _isAccelerating;
    public bool IsReplayPlaying => _isReplayPlaying;
    public int TouchGroundCount => _touchGroundCount;
    public int RotateCount => _rotateCount;
    public float DeltaRotate => _deltaRotate;
    public int StartFrame => _startFrame;
    /// <summary>Physics steps since the last one with a ground contact.</summary>
    public float StepsSinceGround => FixedFrameCount - _lastGroundFrame;
    public float MaxSpeed => _speed;
    public float Acceleration => _acceleration;
    public float BoostForce => _boostForce;
    public float BoostStorage => _boostStorage;
    /// <summary>The body's paint; opponents fade it near the player's car.</summary>
    public Color CarColor
    {
        get => _carColor;
        set
        {
            _carColor = value;
            if (BodySprite != null) BodySprite.Color = value;
        }
    }
    public Vector2 StartPosition => _startPosition;
    public CarStuckDetector? StuckDetector => _stuckDetector;

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody2D>() ?? throw new InvalidOperationException($"Car '{GameObject.Name}' needs a Rigidbody2D.");
        _stuckDetector = GetComponent<CarStuckDetector>();
        AccelerateAudioSource ??= GetComponent<EngineSound>();
        _stuckDetector?.OnStuckDetected.Subscribe(ExplodeCar);
        _flipScoreTexts?.Warm();
        _rb.CenterOfMass = Vector2.Zero;
    }

    protected override void Start()
    {
        var t = TuningSource?.GetCarTuning(CarId) ?? CarTuning.Default;
        _speed = t.Speed;
        _acceleration = t.Acceleration;
        _boostForce = t.BoostForce;
        _boostStorage = t.BoostStorage;
        _startPosition = _rb.Position;
        _startRotation = _rb.Rotation;
    }

    protected override void OnDestroy()
    {
        _stuckDetector?.OnStuckDetected.Unsubscribe(ExplodeCar);
        OnCarDestroyed.Invoke();
    }

    public void SetStartPosition(Vector2 startPos) => _startPosition = startPos;

    /// <summary>Marks the player's car: drawn above the others, stuck watchdog armed.</summary>
    public void SetAsMyCar()
    {
        _isMyCar = true;
        if (BodySprite != null) BodySprite.SortingOrder += 20;
        _stuckDetector?.Arm();
    }

    public void FreezeCar(bool freeze)
    {
        Log.Info("FreezeCar: " + (freeze ? "True" : "False"));
        _rb.IsKinematic = freeze;
    }

    public void StartCar()
    {
        _startTrigger = true;
        _inputBlocked = false;
    }

    public void InputDown() => _pressing = true;

    public void InputUp()
    {
        EngineSoundOut();
        _pressing = false;
        _isAccelerating = false;
    }

    public void Respawn()
    {
        _touchGroundCount = 0;
        _isFinished = false;
        RespawnBody();
        CarIndicator?.ShowIndicator();
    }

    /// <summary>Respawn for the developer page: contact count, finish flag and label stay as they are.</summary>
    public void RespawnForDev() => RespawnBody();

    private void RespawnBody()
    {
        _isWrecked = false;
        _rb.BodyType = RigidbodyType2D.Dynamic;
        _rb.Position = _startPosition;
        _rb.Rotation = _startRotation;
        _rb.Velocity = Vector2.Zero;
        _rb.AngularVelocity = 0f;
        _inputBlocked = false;
        _rb.Drag = RespawnDrag;
        _rb.Constraints = RigidbodyConstraints2D.None;
        BodyRenderer?.SetActive(true);
        _rotateCount = 0;
        _deltaRotate = 0f;
        _lastRotation = 0f;
    }

    public void ExplodeCar()
    {
        if (_inputBlocked) return;
        EngineSoundOut();
        var pos = _rb.Position;
        if (ExplodeParticle != null)
        {
            ExplodeParticle.Transform.Position = new Vector3(pos.X, pos.Y + 1f, 0f);
            EffectParticles.PlayAll(ExplodeParticle);
        }
        PlayClip(ExplodeAudioClip, pos);
        _inputBlocked = true;
        _isWrecked = true;
        _rb.Constraints = RigidbodyConstraints2D.FreezeAll;
        BodyRenderer?.SetActive(false);
        _rb.Velocity = Vector2.Zero;
        _rb.AngularVelocity = 0f;
        _rb.IsKinematic = true;
        _rotateCount = 0;
        OnCarExploded.Invoke();
    }

    /// <summary>The finish: input off, the body rolls on. A wrecked car cannot finish.</summary>
    private void StopCar()
    {
        if (_isFinished || _isWrecked) return;
        EngineSoundOut();
        _inputBlocked = true;
        _isFinished = true;
        OnLevelFinished.Invoke();
    }

    private void EngineSoundIn()
    {
        if (_isAccelerating) return;
        AccelerateAudioSource?.SoundIn(_rb.Velocity.Length());
    }

    private void EngineSoundOut()
    {
        if (!_isAccelerating) return;
        AccelerateAudioSource?.SoundOut();
    }

    private void PlayClip(AudioClip? clip, Vector2 at)
    {
        if (clip != null) GameObject.Engine.Audio.PlayClipAtPoint(clip, new Vector3(at, 0f), 1f);
    }
}
