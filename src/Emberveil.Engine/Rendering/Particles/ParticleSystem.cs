using System.Numerics;

namespace Emberveil.Engine;

/// <summary>
/// Emits particles from its object for <see cref="Duration"/> seconds (again and again when looping); each flies
/// straight and is drawn as a quad facing the camera, fading out with age. Played, stopped and cleared with or
/// without the particle systems below it.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    readonly List<Particle> _particles = new();
    Random _random = new(1);
    float _emitCarry;

    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; }
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 20f;
    public int MaxParticles { get; set; } = 200;
    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 1f;
    public float StartSize { get; set; } = 0.2f;
    public Color32 StartColor { get; set; } = Color32.White;
    public int Seed { get; set; } = 1;

    public bool IsPlaying { get; private set; }
    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; set; }
    public bool IsEmitting => IsPlaying && (Loop || Time < Duration);
    public int ParticleCount => _particles.Count;
    public IReadOnlyList<Particle> Particles => _particles;
    /// <summary>How many times Play started it, for diagnostics and tests.</summary>
    public int PlayCount { get; private set; }

    public override Bounds Bounds
    {
        get
        {
            if (_particles.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(_particles[0].Position, Vector3.Zero);
            foreach (var p in _particles) b.Encapsulate(p.Position);
            b.Size += new Vector3(StartSize);
            return b;
        }
    }

    public void Play(bool withChildren = true) => Each(withChildren, s => s.PlaySelf());

    public void Stop(bool withChildren = true) => Each(withChildren, s => s.IsPlaying = false);

    public void Clear(bool withChildren = true) => Each(withChildren, s => { s._particles.Clear(); s._emitCarry = 0; });

    // playing a system that still emits changes nothing; a finished one starts a new cycle
    void PlaySelf()
    {
        PlayCount++;
        if (IsPlaying && IsEmitting) return;
        if (!IsPlaying) _random = new Random(Seed);
        if (Time >= Duration) Time = 0;
        IsPlaying = true;
    }

    // this system and, when asked, every system below it, also on inactive objects
    void Each(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (!withChildren) return;
        foreach (var child in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            if (child != this) action(child);
    }

    protected internal override void OnStarted() { if (PlayOnAwake) Play(false); }

    protected internal override void OnFrame() => Simulate(GameClock.DeltaTime);

    /// <summary>Advances the particles and the emission by <paramref name="deltaTime"/> seconds.</summary>
    public void Simulate(float deltaTime)
    {
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime) { _particles.RemoveAt(i); continue; }
            p.Position += p.Velocity * deltaTime;
            _particles[i] = p;
        }
        if (!IsPlaying) return;
        float emitting = Loop ? deltaTime : Math.Clamp(Duration - Time, 0, deltaTime);
        Time += deltaTime;
        if (Loop && Duration > 0) Time %= Duration;
        _emitCarry += emitting * EmissionRate;
        while (_emitCarry >= 1f)
        {
            _emitCarry -= 1f;
            if (_particles.Count >= MaxParticles) continue;
            _particles.Add(new Particle { Position = Transform.Position, Velocity = RandomDirection() * StartSpeed, Lifetime = StartLifetime });
        }
        if (!Loop && Time >= Duration && _particles.Count == 0) IsPlaying = false;
    }

    Vector3 RandomDirection()
    {
        // within the upper hemisphere of the object's up axis
        var d = new Vector3((float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble(), (float)_random.NextDouble() * 2 - 1);
        if (d.LengthSquared() < 1e-6f) d = Vector3.UnitY;
        return Vector3.Transform(Vector3.Normalize(d), Transform.Rotation);
    }

    /// <summary>The live particles as quads facing the camera, two triangles each, coloured and fading with age.</summary>
    public Mesh BuildQuads(Camera camera)
    {
        var right = camera.Transform.Right * (StartSize * 0.5f);
        var up = camera.Transform.Up * (StartSize * 0.5f);
        int n = _particles.Count;
        var vertices = new Vector3[n * 4];
        var colors = new Color32[n * 4];
        var uv = new Vector2[n * 4];
        var triangles = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            var p = _particles[i];
            int v = i * 4;
            vertices[v] = p.Position - right - up; vertices[v + 1] = p.Position + right - up;
            vertices[v + 2] = p.Position + right + up; vertices[v + 3] = p.Position - right + up;
            var c = StartColor with { A = (byte)(StartColor.A * (1f - p.Age / p.Lifetime)) };
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
            uv[v] = new(0, 0); uv[v + 1] = new(1, 0); uv[v + 2] = new(1, 1); uv[v + 3] = new(0, 1);
            int t = i * 6;
            triangles[t] = v; triangles[t + 1] = v + 1; triangles[t + 2] = v + 2;
            triangles[t + 3] = v; triangles[t + 4] = v + 2; triangles[t + 5] = v + 3;
        }
        var mesh = new Mesh("Particles") { Vertices = vertices, Triangles = triangles };
        mesh.Colors = colors;
        mesh.Uv = uv;
        return mesh;
    }
}
