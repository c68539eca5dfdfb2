using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>
/// A one-shot burst of small bits (splinters, dust): <see cref="Play"/> throws <see cref="count"/> particles
/// out of the object's position in a cone around its forward axis; they fall, fade and vanish.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    public int count = 30;
    public float speed = 3f;
    /// <summary>Fraction of <see cref="speed"/> that each particle varies by.</summary>
    public float speedJitter = 0.5f;
    /// <summary>Half-angle of the emission cone in degrees around the object's forward (180: every direction).</summary>
    public float spread = 60f;
    /// <summary>Multiplier of world gravity.</summary>
    public float gravity = 1f;
    public float lifetime = 1.2f;
    public float lifetimeJitter = 0.3f;
    /// <summary>Fade out over the particle's life.</summary>
    public bool fade = true;
    public Color color = new(0.45f, 0.32f, 0.2f);
    /// <summary>Edge length in world units.</summary>
    public float size = 0.05f;
    /// <summary>World height that particles come to rest on (no floor when negative infinity).</summary>
    public float floorHeight = float.NegativeInfinity;
    public bool playOnEnable;

    internal Vector3[] Position = [];
    internal Vector3[] Velocity = [];
    internal float[] Age = [];
    internal float[] Life = [];
    internal float[] Spin = [];
    internal int Alive;

    public bool IsPlaying => Alive > 0;
    public int AliveCount => Alive;

    // the bits are made with the component, so the burst itself (a door breaking in play) allocates nothing
    protected override void OnCreate() => Reserve(count);

    protected override void OnEnable()
    {
        Engine.Rendering.Register(this);
        if (playOnEnable) Play();
    }

    protected override void OnDisable()
    {
        Engine.Rendering.Unregister(this);
        Alive = 0;
    }

    public void Play()
    {
        int n = Math.Max(0, count);
        Reserve(n);
        var rng = Random;
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        float cosMax = MathF.Cos(Math.Clamp(spread, 0f, 180f) * GMath.Deg2Rad);
        for (int i = 0; i < n; i++)
        {
            // uniform direction inside the cone
            float z = cosMax + (1f - cosMax) * rng.Value;
            float phi = rng.Value * MathF.PI * 2f;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            var dir = Vector3.Transform(new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z), rot);
            float s = speed * (1f + speedJitter * (rng.Value * 2f - 1f));
            Position[i] = origin;
            Velocity[i] = dir * s;
            Age[i] = 0f;
            Life[i] = MathF.Max(0.01f, lifetime * (1f + lifetimeJitter * (rng.Value * 2f - 1f)));
            Spin[i] = rng.Value * MathF.PI * 2f;
        }
        Alive = n;
    }

    public void Stop() => Alive = 0;

    private void Reserve(int n)
    {
        if (Position.Length >= n) return;
        Position = new Vector3[n]; Velocity = new Vector3[n]; Age = new float[n]; Life = new float[n]; Spin = new float[n];
    }

    /// <summary>Opacity of particle i now (1 without fading).</summary>
    public float AlphaOf(int i) => fade ? GMath.Clamp01(1f - Age[i] / Life[i]) : 1f;

    public Vector3 PositionOf(int i) => Position[i];
    public float SpinOf(int i) => Spin[i];

    /// <summary>Advances the live particles; dead ones are swapped out so the live ones stay packed.</summary>
    internal void Simulate(float dt, Vector3 worldGravity)
    {
        if (Alive == 0 || dt <= 0f) return;
        var g = worldGravity * gravity;
        for (int i = 0; i < Alive; i++)
        {
            Age[i] += dt;
            if (Age[i] >= Life[i])
            {
                int last = --Alive;
                Position[i] = Position[last]; Velocity[i] = Velocity[last]; Age[i] = Age[last]; Life[i] = Life[last]; Spin[i] = Spin[last];
                i--;
                continue;
            }
            Velocity[i] += g * dt;
            var p = Position[i] + Velocity[i] * dt;
            if (p.Y < floorHeight)
            {
                p.Y = floorHeight;
                Velocity[i] = Vector3.Zero;
            }
            Position[i] = p;
        }
    }
}
