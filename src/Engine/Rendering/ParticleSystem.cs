using System.Numerics;

namespace Engine;

/// <summary>One live particle of a burst.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color color;
    public float size;
    public float age;
    public float lifetime;
    public float spin;
    public float angle;
}

/// <summary>Bursts of small camera-facing quads that fly out, fall and fade.</summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;

    public int burstCount { get; set; } = 60;
    public float minSpeed { get; set; } = 2f;
    public float maxSpeed { get; set; } = 5f;
    public float minLifetime { get; set; } = 1.2f;
    public float maxLifetime { get; set; } = 2.2f;
    public float minSize { get; set; } = 0.12f;
    public float maxSize { get; set; } = 0.22f;
    public Vector3 gravity { get; set; } = new(0, -4f, 0);
    /// <summary>Upward bias of the launch directions (0 = all around, 1 = straight up).</summary>
    public float upwardBias { get; set; } = 0.6f;
    public float drag { get; set; } = 0.8f;
    public Color[] colors { get; set; } = { Color.white };

    public int particleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public bool isPlaying => _count > 0;
    public int playCount { get; private set; }

    /// <summary>Emits one burst from the object's position.</summary>
    public void Play()
    {
        playCount++;
        if (_particles.Length < _count + burstCount) Array.Resize(ref _particles, _count + burstCount);
        var origin = transform.position;
        for (var i = 0; i < burstCount; i++)
        {
            var theta = Random.Range(0f, MathF.PI * 2f);
            var up = Random.Range(upwardBias, 1f);
            var side = MathF.Sqrt(MathF.Max(0, 1 - up * up));
            var dir = new Vector3(MathF.Cos(theta) * side, up, MathF.Sin(theta) * side);
            _particles[_count++] = new Particle
            {
                position = origin,
                velocity = dir * Random.Range(minSpeed, maxSpeed),
                color = colors.Length == 0 ? Color.white : colors[Random.Range(0, colors.Length)],
                size = Random.Range(minSize, maxSize),
                lifetime = Random.Range(minLifetime, maxLifetime),
                spin = Random.Range(-6f, 6f),
                angle = Random.Range(0f, 6.28f),
            };
        }
    }

    public void Clear() => _count = 0;

    public override void Update()
    {
        var dt = Time.deltaTime;
        var damp = MathF.Max(0, 1 - drag * dt);
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * damp;
            p.position += p.velocity * dt;
            p.angle += p.spin * dt;
            i++;
        }
    }
}
