using System.Numerics;

namespace Shirokage.Engine.Rendering;

/// <summary>
/// A particle system simulated in the engine on game time: a burst when it starts, a steady rate while it
/// plays, particles that fly, fall, shrink and fade over their lifetime. The host only draws them.
/// </summary>
public sealed class ParticleEffect : Renderer
{
    private readonly List<Particle> particles = [];
    private float playTime;
    private float emitDebt;
    private float sweptSoFar;

    /// <summary>Seconds one cycle of emission lasts; with <see cref="Looping"/> it repeats.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnEnable { get; set; }

    /// <summary>Particles emitted at once when the effect starts playing.</summary>
    public int Burst { get; set; } = 20;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; }
    public float Lifetime { get; set; } = 0.6f;
    public float StartSpeed { get; set; } = 4f;
    public float StartSize { get; set; } = 0.15f;

    /// <summary>Size at the end of life as a share of the start size.</summary>
    public float EndSizeFactor { get; set; } = 0.2f;
    public ColorRgba StartColor { get; set; } = ColorRgba.White;
    public ColorRgba EndColor { get; set; } = ColorRgba.White.WithAlpha(0);
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>0 throws particles in every direction; 1 keeps them in the floor plane.</summary>
    public float Flatten { get; set; } = 0.5f;
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Where particles are born, in the object's own frame (its scale included).</summary>
    public ParticleShape Shape { get; set; } = ParticleShape.Point;

    /// <summary>Length of the line shape, along the object's forward (+z) from its origin.</summary>
    public float ShapeLength { get; set; } = 1;

    /// <summary>Radius of the arc shape, round the object's origin in its x-z plane.</summary>
    public float ShapeRadius { get; set; } = 1;

    /// <summary>
    /// The arc's two ends, in degrees from the object's forward turning towards its right (+x). A burst
    /// fills the arc at once; a steady rate walks from <see cref="ArcFrom"/> to <see cref="ArcTo"/> over
    /// <see cref="Duration"/>, so the particles trace a sweep.
    /// </summary>
    public float ArcFrom { get; set; }
    public float ArcTo { get; set; } = 360;

    /// <summary>Share of the arc's radius the particles are spread over inwards from its rim (0: all on the rim).</summary>
    public float ArcThickness { get; set; }

    /// <summary>Emitting: started and within its duration (or looping).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Emitting or still showing particles.</summary>
    public bool IsAlive => IsPlaying || particles.Count > 0;
    public int ParticleCount => particles.Count;
    public IReadOnlyList<Particle> Particles => particles;

    /// <summary>Starts from the beginning of its cycle, with the burst.</summary>
    public void Play()
    {
        RestFrames(false);
        MakeRoom();
        IsPlaying = true;
        playTime = 0;
        emitDebt = 0;
        sweptSoFar = 0;
        if (Burst > 0)
        {
            Emit(Burst);
        }
    }

    /// <summary>Stops emitting; living particles finish their lives unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear)
        {
            particles.Clear();
        }
    }

    /// <summary>Emits particles at once over the effect's shape, playing or not.</summary>
    public void Emit(int count) => Emit(count, null, 0);

    /// <summary>Emits the particles spread evenly over the stretch of the sweep from <paramref name="sweepFrom"/> to <paramref name="sweepTo"/>; without a sweep, anywhere on the shape.</summary>
    private void Emit(int count, float? sweepFrom, float sweepTo)
    {
        RestFrames(false);
        var random = World.EffectsRandom;
        for (var i = 0; i < count && particles.Count < MaxParticles; i++)
        {
            float? sweep = sweepFrom is { } from ? from + ((sweepTo - from) * (i + 1) / count) : null;
            var origin = Birthplace(sweep, random);
            var direction = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f) * (1 - Flatten), random.Range(-1f, 1f));
            direction = direction.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(direction);
            var speed = StartSpeed * random.Range(0.5f, 1f);
            var life = Lifetime * random.Range(0.75f, 1f);
            particles.Add(new Particle(origin, direction * speed, 0, life, StartSize, StartColor));
        }
    }

    private Vector3 Birthplace(float? sweep, Randomness.GameRandom random)
    {
        switch (Shape)
        {
            case ParticleShape.Line:
                return Transform.TransformPoint(new Vector3(0, 0, random.Range(0f, ShapeLength)));
            case ParticleShape.Arc:
                var fraction = sweep ?? random.Range(0f, 1f);
                var bearing = (ArcFrom + ((ArcTo - ArcFrom) * fraction)) * MathF.PI / 180;
                var radius = ShapeRadius * (1 - (ArcThickness * random.Range(0f, 1f)));
                return Transform.TransformPoint(new Vector3(MathF.Sin(bearing) * radius, 0, MathF.Cos(bearing) * radius));
            default:
                return Transform.Position;
        }
    }

    // The room is made with the effect, so a crowd's first strikes late in a level allocate nothing.
    protected internal override void OnCreate() => MakeRoom();

    /// <summary>
    /// Room for a whole cycle at once, rather than growing the list step by step as it first fills: a cycle
    /// emits its rate over its duration (see OnFrame), and a particle may outlive its lifetime by up to a
    /// frame before it is swept.
    /// </summary>
    private void MakeRoom()
    {
        var window = MathF.Min(Duration, Lifetime + World.Time.MaximumDeltaTime);
        var expected = Burst + (int)MathF.Ceiling(EmissionRate * Math.Clamp(window, 0, 60)) + 1;
        particles.EnsureCapacity(Math.Min(MaxParticles, expected));
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop(clear: true);

    protected internal override void OnFrame()
    {
        if (FramesResting)
        {
            return;
        }
        var dt = Time.DeltaTime * World.Screen.MotionScale;
        if (dt <= 0)
        {
            return;
        }
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            var age = p.Age + dt;
            if (age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }
            var velocity = p.Velocity + (Gravity * dt);
            var t = age / p.Lifetime;
            var size = StartSize * (1 + ((EndSizeFactor - 1) * t));
            particles[i] = new Particle(p.Position + (velocity * dt), velocity, age, p.Lifetime, size, ColorRgba.Lerp(StartColor, EndColor, t));
        }
        if (!IsPlaying)
        {
            if (particles.Count == 0)
            {
                RestFrames(true);
            }
            return;
        }
        // The frame that crosses the end of a cycle emits only for the part of it before the end, so a
        // cycle emits its rate over its duration whatever the frame length.
        var emitting = Looping || Duration <= 0 ? dt : Math.Clamp(Duration - playTime, 0, dt);
        playTime += dt;
        if (EmissionRate > 0)
        {
            emitDebt += EmissionRate * emitting;
            var whole = (int)emitDebt;
            emitDebt -= whole;
            var swept = Duration > 0 ? Math.Clamp(playTime / Duration, 0f, 1f) : 1f;
            if (whole > 0)
            {
                Emit(whole, sweptSoFar, swept);
                sweptSoFar = swept;
            }
        }
        if (playTime >= Duration)
        {
            if (Looping)
            {
                playTime -= Duration;
                if (Burst > 0)
                {
                    Emit(Burst);
                }
            }
            else
            {
                IsPlaying = false;
            }
        }
    }
}
