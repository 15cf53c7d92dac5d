using System.Numerics;

namespace Tallomir.Engine.UI;

/// <summary>
/// Bursts of small sprites drawn in a canvas: each particle leaves the pivot with a random speed and direction,
/// falls with <see cref="Gravity"/>, shrinks from <see cref="StartSize"/> to <see cref="EndSize"/> and fades from
/// <see cref="StartColor"/> to <see cref="EndColor"/> over its lifetime (celebrations, the daily gift).
/// </summary>
public sealed class ParticleEffect : Graphic
{
    private readonly List<Particle> particles = new();
    private bool emitting;
    private float elapsed;
    private float emitDebt;

    /// <summary>One live particle, in the effect's local space (canvas units, y up, from its pivot).</summary>
    public readonly record struct Particle(Vector2 Position, Vector2 Velocity, float Age, float Lifetime);

    public ParticleEffect() => RaycastTarget = false;

    /// <summary>The picture of every particle; plain squares when none.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Particles sent out at once by <see cref="Play"/>.</summary>
    public int BurstCount { get; set; } = 30;

    /// <summary>Particles per second while playing (0: bursts only).</summary>
    public float EmissionRate { get; set; }

    /// <summary>How long emission runs after <see cref="Play"/>, in seconds; with <see cref="Loop"/> it starts over.</summary>
    public float Duration { get; set; } = 1f;

    public bool Loop { get; set; }

    public float MinLifetime { get; set; } = 0.8f;
    public float MaxLifetime { get; set; } = 1.4f;
    public float MinSpeed { get; set; } = 150f;
    public float MaxSpeed { get; set; } = 400f;

    /// <summary>Direction of travel in degrees (0 right, 90 up) and the spread around it.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 360f;

    /// <summary>Acceleration in canvas units per second squared (y up).</summary>
    public Vector2 Gravity { get; set; } = new(0, -400f);

    public float StartSize { get; set; } = 18f;
    public float EndSize { get; set; } = 6f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Runs on real time, so it plays on while the game is paused by a time scale of 0.</summary>
    public bool UseUnscaledTime { get; set; }

    public bool PlayOnEnable { get; set; }

    /// <summary>True while it emits or particles are alive.</summary>
    public bool IsPlaying => emitting || particles.Count > 0;

    public IReadOnlyList<Particle> Particles => particles;

    /// <summary>Sends out a burst and starts emitting.</summary>
    public void Play()
    {
        emitting = true;
        elapsed = 0;
        emitDebt = 0;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => emitting = false;

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => particles.Clear();

    /// <summary>Adds <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var angle = (Direction + (Random.Value - 0.5f) * Spread) * MathF.PI / 180f;
            var speed = Random.Range(MinSpeed, MaxSpeed);
            var life = MathF.Max(0.01f, Random.Range(MinLifetime, MaxLifetime));
            particles.Add(new Particle(Vector2.Zero, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, 0, life));
        }
    }

    /// <summary>A particle's size and colour at its age.</summary>
    public (float Size, Color Color) Look(Particle p)
    {
        var t = Math.Clamp(p.Age / p.Lifetime, 0f, 1f);
        return (StartSize + (EndSize - StartSize) * t, Color.Lerp(StartColor, EndColor, t));
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        emitting = false;
        particles.Clear();
    }

    protected internal override void Update()
    {
        var dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt <= 0) return;
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            var age = p.Age + dt;
            if (age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }
            var velocity = p.Velocity + Gravity * dt;
            particles[i] = p with { Age = age, Velocity = velocity, Position = p.Position + velocity * dt };
        }
        if (!emitting) return;
        elapsed += dt;
        if (EmissionRate > 0)
        {
            emitDebt += EmissionRate * dt;
            var whole = (int)emitDebt;
            emitDebt -= whole;
            Emit(whole);
        }
        if (elapsed >= Duration)
        {
            if (Loop)
            {
                elapsed = 0;
                Emit(BurstCount);
            }
            else emitting = false;
        }
    }
}
