/*
 * Turns each simulated time span into new particles. After the live ones have moved, Emit works
 * out how many are due from the time rate, the distance moved and, through Burst, the scheduled
 * bursts. Spawn takes a place and direction from ShapePoint and fills the next slot of the
 * particle array. All draws share one seeded generator, so adding or reordering one changes what a
 * seed produces.
 */
using System.Numerics;

namespace Felt.Engine;

// Emission: rate over time and distance, bursts, and where the shape puts new particles.
public sealed partial class ParticleSystem
{
    /// <summary>Bursts and rates of the emission span (from, to], in seconds since play.</summary>
    private void Emit(double from, double to, float dt)
    {
        var emission = Emission;
        var first = _firstEmission;
        _firstEmission = false;
        var start = from - _delay;
        var end = to - _delay;
        if (end < 0) return;
        if (!Looping && start >= Duration)
        {
            _emitting = false;
            return;
        }
        // Cuts the last span of a one-shot system at its end: with a duration of 1, a step from
        // 0.98 to 1.03 earns rate for 0.02 seconds only.
        if (!Looping) end = Math.Min(end, Duration);
        // A span normally excludes its start, which the previous step covered. The first step and
        // the one that crosses out of the start delay have no such predecessor, so a burst at time
        // 0 needs the start included.
        var includeStart = first || start < 0;
        start = Math.Max(0, start);
        if (!emission.Enabled) goto done;
        var cycleTime = (float)(end % Duration) / Duration;
        var span = (float)(end - start);
        var rate = emission.RateOverTime.Evaluate(cycleTime, _random.Next());
        if (rate > 0f)
        {
            // The fraction left over waits for the next step: a rate of 30 over 0.05 seconds gives
            // 1.5, so one particle now and 0.5 carried. Without it, low rates would round down to
            // nothing.
            _rateCarry += rate * span;
            var n = (int)_rateCarry;
            _rateCarry -= n;
            for (var i = 0; i < n; i++) Spawn(0f);
        }
        var position = Transform.Position;
        var moved = Vector3.Distance(position, _lastPosition);
        _lastPosition = position;
        var perUnit = emission.RateOverDistance.Evaluate(cycleTime, _random.Next());
        if (perUnit > 0f && moved > 0f)
        {
            _distanceCarry += perUnit * moved;
            var n = (int)_distanceCarry;
            _distanceCarry -= n;
            for (var i = 0; i < n; i++) Spawn(0f);
        }
        var bursts = emission.Bursts;
        for (var b = 0; b < bursts.Count; b++) Burst(bursts[b], start, end, includeStart);
    done:
        if (!Looping && to - _delay >= Duration) _emitting = false;
    }

    private void Burst(ParticleBurst burst, double start, double end, bool includeStart)
    {
        if (burst is null) return;
        var duration = (double)Duration;
        var interval = Math.Max(1e-3, burst.Interval);
        // A span can touch two cycles: with a duration of 5, one from 4.98 to 5.03 covers cycles 0
        // and 1, so a burst at time 0 fires again at 5.
        var firstCycle = (long)Math.Floor(start / duration);
        var lastCycle = (long)Math.Floor(end / duration);
        // A one-shot system has one cycle: its end is not the start of another.
        if (!Looping) lastCycle = Math.Min(lastCycle, 0);
        if (lastCycle - firstCycle > 100) firstCycle = lastCycle - 100;
        for (var c = firstCycle; c <= lastCycle; c++)
        {
            // Zero or fewer cycles means repeating until the duration ends: time 1, interval 1 and
            // duration 5 give 4 repeats, at 1, 2, 3 and 4.
            var repeats = burst.Cycles > 0 ? burst.Cycles : (int)Math.Min(100_000, Math.Ceiling((duration - burst.Time) / interval));
            for (var k = 0; k < repeats; k++)
            {
                var local = burst.Time + k * interval;
                if (local > duration || local < 0) break;
                var at = c * duration + local;
                if (at > end) break;
                if (at < start || (at == start && !includeStart)) continue;
                if (burst.Probability < 1f && _random.Next() >= burst.Probability) continue;
                var count = (int)MathF.Round(burst.Count.Evaluate((float)(local / duration), _random.Next()));
                for (var i = 0; i < count && _count < _capacity; i++) Spawn(0f);
            }
        }
    }

    private void Spawn(float age)
    {
        if (_count >= _capacity) return;
        var t = Time / MathF.Max(Duration, 1e-4f);
        var lifetime = StartLifetime.Evaluate(t, _random.Next());
        if (!(lifetime > 0f)) return;
        ShapePoint(out var position, out var direction);
        var speed = StartSpeed.Evaluate(t, _random.Next());
        var velocity = direction * speed;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            // World particles are placed once, at birth, and do not follow the transform
            // afterwards. Its scale also changes their speed.
            var m = Transform.LocalToWorld;
            position = Vector3.Transform(position, m);
            velocity = Vector3.TransformNormal(velocity, m);
        }
        // Slots are reused after a particle dies, so every field must be set here or the old value
        // shows through.
        ref var p = ref _particles[_count++];
        p.Position = position;
        p.Velocity = velocity;
        p.Age = age;
        p.Lifetime = lifetime;
        p.StartSize = MathF.Max(0f, StartSize.Evaluate(t, _random.Next()));
        p.Rotation = StartRotation.Evaluate(t, _random.Next());
        p.AngularVelocity = 0f;
        // Kept for life: Move passes it to the velocity and rotation modules, so a random range
        // gives the particle one steady pick instead of jitter.
        p.Random = _random.Next();
        p.StartFrame = TextureSheet.StartFrame.Evaluate(t, _random.Next());
        p.StartColor = StartColor.Mode == ParticleColorMode.Gradient ? StartColor.Evaluate(_random.Next(), 0f) : StartColor.Evaluate(t, _random.Next());
    }

    /// <summary>A start point and unit direction in the system's local space.</summary>
    private void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        var s = Shape;
        if (!s.Enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitY;
            return;
        }
        var radius = MathF.Max(0f, s.Radius);
        var thickness = Math.Clamp(s.RadiusThickness, 0f, 1f);
        var arc = Math.Clamp(s.Arc, 0f, 360f) * (MathF.PI / 180f);
        switch (s.Shape)
        {
            case ParticleShapeKind.Circle:
            {
                var angle = _random.Next() * arc;
                var r = radius * Spread(thickness);
                direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
                position = direction * r;
                break;
            }
            case ParticleShapeKind.Cone:
            {
                var x = (_random.Next() * 2f - 1f) * radius * thickness;
                var spread = Math.Clamp(s.Angle, 0f, 90f) * (MathF.PI / 180f);
                // Directions fan out with the distance from the axis, as from a cone's tip.
                var tilt = radius > 0f ? x / radius * spread : (_random.Next() * 2f - 1f) * spread;
                position = new Vector3(x, 0, 0);
                direction = new Vector3(MathF.Sin(tilt), MathF.Cos(tilt), 0);
                break;
            }
            case ParticleShapeKind.Box:
                position = new Vector3((_random.Next() - 0.5f) * s.BoxSize.X, (_random.Next() - 0.5f) * s.BoxSize.Y, (_random.Next() - 0.5f) * s.BoxSize.Z);
                direction = Vector3.UnitY;
                break;
            case ParticleShapeKind.Edge:
                position = new Vector3((_random.Next() * 2f - 1f) * radius, 0, 0);
                direction = Vector3.UnitY;
                break;
            default:
            {
                var angle = _random.Next() * MathF.PI * 2f;
                position = Vector3.Zero;
                direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
                break;
            }
        }
        if (s.RandomDirection > 0f)
        {
            var a = _random.Next() * MathF.PI * 2f;
            var random = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            var blended = Vector3.Lerp(direction, random, Math.Clamp(s.RandomDirection, 0f, 1f));
            // Opposite directions blended at 0.5 cancel out, and normalising a zero vector gives
            // NaN, so the random direction is used instead.
            direction = blended.LengthSquared() > 1e-8f ? Vector3.Normalize(blended) : random;
        }
    }

    /// <summary>A radius share in [1 - thickness, 1], even over the area.</summary>
    private float Spread(float thickness)
    {
        // The square root makes up for the larger area of outer rings. Thickness 0.5 and a draw of
        // 0.5 give sqrt(0.25 + 0.75 * 0.5), about 0.79; thickness 0 gives 1, the rim.
        var inner = 1f - thickness;
        return MathF.Sqrt(inner * inner + (1f - inner * inner) * _random.Next());
    }
}
