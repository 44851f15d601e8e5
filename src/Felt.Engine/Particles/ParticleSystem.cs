using System.Numerics;

namespace Felt.Engine;

/// <summary>
/// Emits, moves and draws particles. The main settings (duration, looping, start delay and the
/// start values, gravity, simulation space, maximum count, play on awake, prewarm) and the
/// modules are fields, set in templates or by code. Systems step in the late-update phase (after
/// the updates that move them) and draw in the render phase: in world space through the main
/// camera, or, with a <see cref="UIParticles"/> graphic on the same object, inside their canvas
/// in hierarchy order. Either way one system is one draw call. A seed makes a run repeatable.
/// Storage is allocated for <see cref="MaxParticles"/> once; stepping allocates nothing.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    /// <summary>A system draws all its particles in one call with 16-bit indices: four vertices each.</summary>
    public const int MaxParticlesLimit = Mesh.MaxVertices / 4;
    /// <summary>Prewarm and long frames are simulated in steps no longer than this.</summary>
    private const float MaxStep = 1f / 20f;
    private const float Gravity = 9.81f;

    public float Duration = 5f;
    public bool Looping = true;
    public ParticleValue StartDelay;
    public ParticleValue StartLifetime = ParticleValue.Constant(5);
    public ParticleValue StartSpeed = ParticleValue.Constant(5);
    public ParticleValue StartSize = ParticleValue.Constant(1);
    /// <summary>Degrees.</summary>
    public ParticleValue StartRotation;
    public ParticleColor StartColor = ParticleColor.Constant(Color.White);
    /// <summary>Times 9.81 units per second squared, downwards (-y of the simulation space).</summary>
    public float GravityModifier;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    public int MaxParticles = 1000;
    public bool PlayOnAwake = true;
    /// <summary>A looping system starts as if it had already run one cycle.</summary>
    public bool Prewarm;
    public bool UseUnscaledTime;
    /// <summary>Used when <see cref="UseAutoRandomSeed"/> is off: the same seed gives the same particles.</summary>
    public uint RandomSeed;
    public bool UseAutoRandomSeed = true;
    public ParticleStopAction StopAction = ParticleStopAction.None;

    public EmissionModule Emission = new();
    public ShapeModule Shape = new();
    public SizeOverLifetimeModule SizeOverLifetime = new();
    public ColorOverLifetimeModule ColorOverLifetime = new();
    public VelocityOverLifetimeModule VelocityOverLifetime = new();
    public RotationOverLifetimeModule RotationOverLifetime = new();
    public TextureSheetModule TextureSheet = new();
    public ParticleRendererModule Renderer = new();

    /// <summary>Raised with the stop action <see cref="ParticleStopAction.Callback"/> once the stopped system is empty.</summary>
    public event Action<ParticleSystem>? Stopped;

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float StartSize;
        public float Rotation;
        public float AngularVelocity;
        public float Random;
        public float StartFrame;
        public Color StartColor;
    }

    private Particle[] _particles = [];
    private int _count;
    private ParticleRandom _random = new(1);
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private bool _stopped;
    /// <summary>Seconds since play, the start delay included.</summary>
    private double _time;
    private float _delay;
    private float _rateCarry;
    private float _distanceCarry;
    private Vector3 _lastPosition;
    private bool _firstEmission;
    private int _capacity;
    private string _checkedFor = string.Empty;

    /// <summary>From <see cref="Play"/> until <see cref="Stop"/>, or until a one-shot system's last particle dies.</summary>
    public bool IsPlaying => _playing && !_paused && !_stopped;
    public bool IsPaused => _paused;
    /// <summary>Still emitting (not stopped, not past the duration of a one-shot system).</summary>
    public bool IsEmitting => _playing && _emitting;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => (float)(Looping && Duration > 0 ? Math.Max(0, _time - _delay) % Duration : Math.Clamp(_time - _delay, 0, Duration));

    /// <summary>True while emitting or while particles remain.</summary>
    public bool IsAlive() => IsEmitting || _count > 0;

    protected internal override void OnEnabled()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts from the beginning of the first cycle (after the start delay); a paused system resumes instead.</summary>
    public void Play()
    {
        if (_paused && _playing)
        {
            _paused = false;
            return;
        }
        Check();
        _random = new ParticleRandom(UseAutoRandomSeed ? (uint)Environment.TickCount ^ (uint)InstanceId * 2654435761u : RandomSeed);
        _playing = true;
        _emitting = true;
        _paused = false;
        _stopped = false;
        _time = 0;
        _rateCarry = 0;
        _distanceCarry = 0;
        _firstEmission = true;
        _lastPosition = Transform.Position;
        _delay = Math.Max(0f, StartDelay.Evaluate(0, _random.Next()));
        if (Prewarm && Looping && Duration > 0)
        {
            _delay = 0f;
            var steps = (int)MathF.Ceiling(Duration / MaxStep);
            for (var i = 0; i < steps && i < 10_000; i++) Simulate(Duration / steps);
        }
    }

    /// <summary>Stops emitting; live particles finish their lives unless cleared.</summary>
    public void Stop(ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        _emitting = false;
        _paused = false;
        if (_playing) _stopped = true;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) _count = 0;
        if (_playing && _count == 0) Finish();
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    /// <summary>Removes every live particle; emission goes on.</summary>
    public void Clear()
    {
        _count = 0;
        MarkMeshChanged();
        if (_playing && !_emitting) Finish();
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        Check();
        for (var i = 0; i < count && _count < _capacity; i++) Spawn(0f);
        MarkMeshChanged();
    }

    protected internal override void OnLateUpdate()
    {
        var t = Owner.World.Time;
        Step(UseUnscaledTime ? t.UnscaledDeltaTime : t.ScaledDelta);
    }

    /// <summary>Advances the system by <paramref name="deltaSeconds"/>; the late-update phase calls it. Long steps are cut into short ones.</summary>
    public void Step(float deltaSeconds)
    {
        if (_paused || (!_playing && _count == 0) || !(deltaSeconds > 0f) || !float.IsFinite(deltaSeconds)) return;
        // Quality settings change the count while playing.
        if (_capacity != Math.Clamp(MaxParticles, 0, MaxParticlesLimit)) Check();
        // A frame after a stall may be seconds long: cut it so that motion and emission stay smooth,
        // but bound the work (a system that was off screen for minutes starts over instead).
        var steps = Math.Min(200, (int)MathF.Ceiling(deltaSeconds / MaxStep));
        var dt = deltaSeconds / steps;
        for (var i = 0; i < steps && (_playing || _count > 0); i++) Simulate(dt);
        MarkMeshChanged();
    }

    private void Simulate(float dt)
    {
        var previous = _time;
        _time += dt;
        // Move first: particles born in this step start at age 0 and their place of birth.
        Move(dt);
        if (_playing && _emitting) Emit(previous, _time, dt);
        if (_playing && !_emitting && _count == 0) Finish();
    }

    private void Move(float dt)
    {
        var gravity = new Vector3(0, -Gravity * GravityModifier * dt, 0);
        var vol = VelocityOverLifetime.Enabled ? VelocityOverLifetime : null;
        var rol = RotationOverLifetime.Enabled ? RotationOverLifetime : null;
        var ps = _particles;
        for (var i = 0; i < _count;)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove: order is not kept, which drawing does not need.
                ps[i] = ps[--_count];
                continue;
            }
            p.Velocity += gravity;
            var v = p.Velocity;
            var life = p.Age / p.Lifetime;
            if (vol is not null) v += new Vector3(vol.X.Evaluate(life, p.Random), vol.Y.Evaluate(life, p.Random), vol.Z.Evaluate(life, p.Random));
            p.Position += v * dt;
            p.Rotation += (rol is null ? p.AngularVelocity : rol.AngularVelocity.Evaluate(life, p.Random)) * dt;
            i++;
        }
    }

    private void Finish()
    {
        _playing = false;
        _emitting = false;
        switch (StopAction)
        {
            case ParticleStopAction.Disable:
                Owner.SetActive(false);
                break;
            case ParticleStopAction.Destroy:
                Destroy(Owner);
                break;
            case ParticleStopAction.Callback:
                Owner.SendMessage("OnParticleSystemStopped");
                try { Stopped?.Invoke(this); }
                catch (Exception e) { EngineLog.Exception(e, this); }
                break;
        }
    }

    /// <summary>Checks the settings once per change: counts and rates out of range become the nearest sound value, with one line.</summary>
    private void Check()
    {
        var key = MaxParticles + "|" + Emission.RateOverTime.Smallest + "|" + Emission.RateOverDistance.Smallest + "|" + Duration;
        if (key == _checkedFor) return;
        _checkedFor = key;
        var problems = new List<string>();
        if (MaxParticles > MaxParticlesLimit || MaxParticles < 0)
            problems.Add("asks for " + MaxParticles + " particles; limited to " + Math.Clamp(MaxParticles, 0, MaxParticlesLimit));
        if (Emission.RateOverTime.Smallest < 0f || Emission.RateOverDistance.Smallest < 0f || !float.IsFinite(Emission.RateOverTime.Largest))
            problems.Add("has a negative emission rate; it emits nothing while the rate is below 0");
        if (!float.IsFinite(Duration) || Duration <= 0f)
        {
            problems.Add("has a duration of " + Duration + "; 1 second is used");
            Duration = 1f;
        }
        if (problems.Count > 0) EngineLog.Warning("Particles: '" + Owner.Name + "' " + string.Join("; ", problems), this);
        _capacity = Math.Clamp(MaxParticles, 0, MaxParticlesLimit);
        if (_particles.Length < _capacity) Array.Resize(ref _particles, _capacity);
        if (_count > _capacity) _count = _capacity;
    }
}
