using System.Numerics;
using Flowerbed.Engine.Core;
using Random = Flowerbed.Engine.Core.Random;
using Transform = Flowerbed.Engine.Core.Transform;

namespace Flowerbed.Engine.Rendering;

/// <summary>One live particle of a burst.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public float Age;
    public float Lifetime;
    public float Spin;
    public float Angle;
}

/// <summary>Bursts of small camera-facing quads that fly out, fall and fade.</summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;

    public int BurstCount { get; set; } = 60;
    public float MinSpeed { get; set; } = 2f;
    public float MaxSpeed { get; set; } = 5f;
    public float MinLifetime { get; set; } = 1.2f;
    public float MaxLifetime { get; set; } = 2.2f;
    public float MinSize { get; set; } = 0.12f;
    public float MaxSize { get; set; } = 0.22f;
    public Vector3 Gravity { get; set; } = new(0, -4f, 0);
    /// <summary>Upward bias of the launch directions (0 = all around, 1 = straight up).</summary>
    public float UpwardBias { get; set; } = 0.6f;
    public float Drag { get; set; } = 0.8f;
    public Color[] Colors { get; set; } = { Color.White };

    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public bool IsPlaying => _count > 0;
    public int PlayCount { get; private set; }

    /// <summary>Emits one burst from the object's position.</summary>
    public void Play()
    {
        PlayCount++;
        if (_particles.Length < _count + BurstCount) Array.Resize(ref _particles, _count + BurstCount);
        var origin = Transform.Position;
        for (var i = 0; i < BurstCount; i++)
        {
            var theta = Random.Range(0f, MathF.PI * 2f);
            var up = Random.Range(UpwardBias, 1f);
            var side = MathF.Sqrt(MathF.Max(0, 1 - up * up));
            var dir = new Vector3(MathF.Cos(theta) * side, up, MathF.Sin(theta) * side);
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = dir * Random.Range(MinSpeed, MaxSpeed),
                Color = Colors.Length == 0 ? Color.White : Colors[Random.Range(0, Colors.Length)],
                Size = Random.Range(MinSize, MaxSize),
                Lifetime = Random.Range(MinLifetime, MaxLifetime),
                Spin = Random.Range(-6f, 6f),
                Angle = Random.Range(0f, 6.28f),
            };
        }
    }

    public void Clear() => _count = 0;

    public override void Update()
    {
        var dt = Time.DeltaTime;
        var damp = MathF.Max(0, 1 - Drag * dt);
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * damp;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            i++;
        }
    }
}
