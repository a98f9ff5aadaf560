// Engine/Particles: sprite particle emitters, drawn as renderers. Uses the engine's Core, Assets,
// Mathematics, Rendering and UI (sprite geometry).

using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;

namespace Pesk.Engine.Particles;

/// <summary>
/// A small particle emitter: emits <see cref="EmissionRate"/> particles a second for
/// <see cref="Duration"/> seconds (again and again when <see cref="Loop"/>), each living
/// <see cref="StartLifetime"/> seconds and moving at <see cref="StartSpeed"/> in a direction
/// within <see cref="SpreadAngle"/> of the object's up axis. Particles live in the object's
/// local space, so scaling the object scales the effect. Drawn as sprite quads on game time.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private readonly List<Particle> _particles = new();
    private Random _random = new(0);
    private int _seed;
    private float _emitCarry;

    public Sprite? Sprite { get; set; }

    /// <summary>Particles a second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    public float StartLifetime { get; set; } = 1f;

    /// <summary>Units a second, in local space.</summary>
    public float StartSpeed { get; set; } = 1f;

    /// <summary>Side of a particle's quad in local units, when <see cref="StartSize3D"/> is off.</summary>
    public float StartSize { get; set; } = 0.1f;

    /// <summary>Whether the size is given per axis by <see cref="StartSizeMultipliers"/> × <see cref="StartSize"/>.</summary>
    public bool StartSize3D { get; set; }

    public Vector3 StartSizeMultipliers { get; set; } = Vector3.One;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Degrees around the local up axis that directions spread over; 360 emits all round.</summary>
    public float SpreadAngle { get; set; } = 360f;

    /// <summary>Fades each particle out over its life.</summary>
    public bool FadeOut { get; set; } = true;

    public int MaxParticles { get; set; } = 1000;

    /// <summary>Multiplies game time for this emitter.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Seeds the directions, so a run can be repeated.</summary>
    public int RandomSeed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new Random(value);
        }
    }

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; private set; }

    public bool IsEmitting { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Emitting, or with particles still alive (and not paused).</summary>
    public bool IsPlaying => !IsPaused && (IsEmitting || _particles.Count > 0);

    public int ParticleCount => _particles.Count;

    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>The quad size a new particle gets.</summary>
    public Vector3 ParticleSize => StartSize3D ? StartSizeMultipliers * StartSize : new Vector3(StartSize);

    protected internal override void Awake()
    {
        if (PlayOnAwake)
            Play(false);
    }

    /// <summary>Starts (or resumes) emitting; also on the systems below when <paramref name="withChildren"/>.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren))
        {
            if (!ps.IsPaused && !ps.IsEmitting)
            {
                ps.Time = 0;
                ps._emitCarry = 0;
            }
            ps.IsPaused = false;
            ps.IsEmitting = true;
        }
    }

    /// <summary>Stops emitting; live particles run out unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Targets(withChildren))
        {
            ps.IsEmitting = false;
            ps.IsPaused = false;
            if (clear)
                ps._particles.Clear();
        }
    }

    /// <summary>Freezes emission and particles where they are.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren))
            ps.IsPaused = true;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren))
            ps._particles.Clear();
    }

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            var up = (SpreadAngle >= 360f ? (float)(_random.NextDouble() * 360.0) : (float)((_random.NextDouble() - 0.5) * SpreadAngle)) * MathF.PI / 180f;
            var direction = new Vector3(-MathF.Sin(up), MathF.Cos(up), 0);
            _particles.Add(new Particle(Vector3.Zero, direction * StartSpeed, 0, StartLifetime, ParticleSize, StartColor));
        }
    }

    /// <summary>Runs the emitter by <paramref name="deltaTime"/> seconds (before <see cref="SimulationSpeed"/>).</summary>
    public void Simulate(float deltaTime)
    {
        if (IsPaused || deltaTime <= 0)
            return;
        var dt = deltaTime * SimulationSpeed;
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            var age = p.Age + dt;
            if (age >= p.Lifetime)
                _particles.RemoveAt(i);
            else
                _particles[i] = p with { Age = age, Position = p.Position + p.Velocity * dt };
        }
        if (!IsEmitting)
            return;
        var emitTime = dt;
        if (!Loop && Time + dt >= Duration)
        {
            emitTime = Math.Max(0, Duration - Time);
            IsEmitting = false;
        }
        Time = Loop && Duration > 0 ? (Time + dt) % Duration : Math.Min(Time + dt, Duration);
        _emitCarry += EmissionRate * emitTime;
        // A hair of slack, so float steps that add up to a whole particle emit it.
        var whole = (int)(_emitCarry + 1e-4f);
        _emitCarry = Math.Max(0, _emitCarry - whole);
        Emit(whole);
    }

    protected internal override void Update() => Simulate(Runtime.Time.DeltaTime);

    protected internal override void Draw(DrawContext context)
    {
        if (_particles.Count == 0)
            return;
        var m = Transform.LocalToWorld;
        var uv = Sprite is { } s ? ImageGeometry.SpriteUv(s) : new Rect(0, 0, 1, 1);
        var texture = Sprite?.Texture;
        foreach (var p in _particles)
        {
            var hx = p.Size.X / 2;
            var hy = p.Size.Y / 2;
            var c = p.Position;
            var color = FadeOut ? p.Color.WithAlpha(p.Color.A * (1 - p.Progress)) : p.Color;
            context.AddQuad(texture,
                Vector3.Transform(c + new Vector3(-hx, -hy, 0), m),
                Vector3.Transform(c + new Vector3(-hx, hy, 0), m),
                Vector3.Transform(c + new Vector3(hx, hy, 0), m),
                Vector3.Transform(c + new Vector3(hx, -hy, 0), m),
                new Vector2(uv.X, uv.Y + uv.Height), new Vector2(uv.X, uv.Y), new Vector2(uv.X + uv.Width, uv.Y), new Vector2(uv.X + uv.Width, uv.Y + uv.Height),
                color, SharedMaterial, PropertyBlock);
        }
    }

    private IEnumerable<ParticleSystem> Targets(bool withChildren) =>
        withChildren ? SceneObject.GetComponentsInChildren<ParticleSystem>(true) : [this];
}
