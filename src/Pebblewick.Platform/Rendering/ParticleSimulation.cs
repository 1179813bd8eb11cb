using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>How particles are born and how they change; shared by a simulation and whoever tunes it.</summary>
public sealed class ParticleSettings
{
    public Color startColor = Color.white;
    /// <summary>Colour at the end of a particle's life; it blends from <see cref="startColor"/>.</summary>
    public Color endColor = Color.white;
    /// <summary>Size in world units (or the space the simulation runs in), drawn as the sprite's height.</summary>
    public float startSizeMin = 0.2f, startSizeMax = 0.2f;
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float endSizeScale = 1f;
    public float startSpeedMin = 1f, startSpeedMax = 1f;
    public float lifetimeMin = 1f, lifetimeMax = 1f;
    /// <summary>Direction of travel in degrees (0 = right, 90 = up), turned with the emitter.</summary>
    public float direction = 90f;
    /// <summary>Full width of the cone around <see cref="direction"/> in degrees; 360 sends them everywhere.</summary>
    public float spread = 30f;
    /// <summary>Acceleration in units per second squared, in the simulation's space.</summary>
    public Vector2 gravity;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;
    public float startRotationMin, startRotationMax;
    /// <summary>Spin in degrees per second.</summary>
    public float angularVelocityMin, angularVelocityMax;
    /// <summary>Particles start at random inside this box around the emitter (zero: at its centre).</summary>
    public Vector2 shapeSize;
}

/// <summary>
/// A fixed-capacity particle simulation, independent of how it is drawn: the world emitter draws it
/// with the camera, a screen element can draw it on a canvas. Dead particles are swapped out, so the
/// live ones are always the first <see cref="particleCount"/> entries. No allocation while it runs.
/// </summary>
public sealed class ParticleSimulation
{
    private Vector2[] _position = Array.Empty<Vector2>();
    private Vector2[] _velocity = Array.Empty<Vector2>();
    private float[] _age = Array.Empty<float>();
    private float[] _lifetime = Array.Empty<float>();
    private float[] _size = Array.Empty<float>();
    private float[] _rotation = Array.Empty<float>();
    private float[] _spin = Array.Empty<float>();
    private int _count;
    private float _time;
    private float _emitCarry;
    private bool _playing;
    private Random _random = Rand.Fork();

    public ParticleSimulation(int maxParticles = 100, ParticleSettings? settings = null)
    {
        this.settings = settings ?? new ParticleSettings();
        this.maxParticles = maxParticles;
    }

    public ParticleSettings settings { get; set; }

    /// <summary>Particles born per second while playing.</summary>
    public float emissionRate { get; set; } = 10f;

    /// <summary>Length of one run in seconds; emission stops after it unless <see cref="loop"/>.</summary>
    public float duration { get; set; } = 5f;
    public bool loop { get; set; } = true;

    /// <summary>Capacity; changing it keeps the live particles that fit.</summary>
    public int maxParticles
    {
        get => _position.Length;
        set
        {
            int n = Math.Max(0, value);
            if (n == _position.Length) return;
            Array.Resize(ref _position, n);
            Array.Resize(ref _velocity, n);
            Array.Resize(ref _age, n);
            Array.Resize(ref _lifetime, n);
            Array.Resize(ref _size, n);
            Array.Resize(ref _rotation, n);
            Array.Resize(ref _spin, n);
            _count = Math.Min(_count, n);
        }
    }

    public int particleCount => _count;
    /// <summary>Between <see cref="Play"/> and <see cref="Stop"/> (or the end of a run that does not loop).</summary>
    public bool isPlaying => _playing;
    /// <summary>Playing, or particles still alive.</summary>
    public bool isAlive => _playing || _count > 0;
    /// <summary>Seconds into the current run.</summary>
    public float time => _time;

    /// <summary>Box around the live particles (sizes included) in simulation space, from the last step or emission.</summary>
    public Rect bounds { get; private set; }

    public void SetSeed(int seed) => _random = new Random(seed);

    /// <summary>Starts a run from its beginning; live particles stay. Does nothing while already playing.</summary>
    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _time = 0;
        _emitCarry = 0;
    }

    /// <summary>Stops emitting; live particles fade out on their own unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        _count = 0;
        bounds = default;
    }

    /// <summary>Moves time on by <paramref name="dt"/>: ages, moves and retires particles, then emits for the time passed.</summary>
    /// <param name="frame">Emitter-to-simulation transform: where new particles start and which way "direction" points.</param>
    public void Step(float dt, in Matrix3x2 frame)
    {
        if (dt < 0 || !float.IsFinite(dt)) dt = 0;
        var s = settings;
        float damp = s.drag > 0 ? MathF.Max(0f, 1f - s.drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            float age = _age[i] + dt;
            if (age >= _lifetime[i])
            {
                RemoveAt(i);
                i--;
                continue;
            }
            _age[i] = age;
            var v = (_velocity[i] + s.gravity * dt) * damp;
            _velocity[i] = v;
            _position[i] += v * dt;
            _rotation[i] += _spin[i] * dt;
        }

        if (_playing)
        {
            float emitTime = dt;
            if (!loop)
            {
                emitTime = MathF.Max(0f, MathF.Min(dt, duration - _time));
            }
            _time += dt;
            if (loop && duration > 0 && _time >= duration) _time %= duration;
            _emitCarry += MathF.Max(0f, emissionRate) * emitTime;
            int n = (int)_emitCarry;
            if (n > 0)
            {
                _emitCarry -= n;
                EmitInternal(n, frame);
            }
            if (!loop && _time >= duration) _playing = false;
        }
        UpdateBounds();
    }

    /// <summary>Adds up to <paramref name="count"/> particles at once (fewer when the capacity is reached).</summary>
    public int Emit(int count, in Matrix3x2 frame)
    {
        int n = EmitInternal(count, frame);
        UpdateBounds();
        return n;
    }

    private int EmitInternal(int count, in Matrix3x2 frame)
    {
        var s = settings;
        int made = 0;
        for (; made < count && _count < _position.Length; made++)
        {
            int i = _count++;
            float angle = (s.direction + (Next() - 0.5f) * s.spread) * Mathf.Deg2Rad;
            var local = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var dir = Vector2.TransformNormal(local, frame);
            float len = dir.Length();
            dir = len > 1e-6f ? dir / len : local;
            var offset = new Vector2((Next() - 0.5f) * s.shapeSize.X, (Next() - 0.5f) * s.shapeSize.Y);
            _position[i] = Vector2.Transform(offset, frame);
            _velocity[i] = dir * Range(s.startSpeedMin, s.startSpeedMax);
            _age[i] = 0;
            _lifetime[i] = MathF.Max(1e-3f, Range(s.lifetimeMin, s.lifetimeMax));
            _size[i] = MathF.Max(0f, Range(s.startSizeMin, s.startSizeMax));
            _rotation[i] = Range(s.startRotationMin, s.startRotationMax);
            _spin[i] = Range(s.angularVelocityMin, s.angularVelocityMax);
        }
        return made;
    }

    private void RemoveAt(int i)
    {
        int last = --_count;
        if (i == last) return;
        _position[i] = _position[last];
        _velocity[i] = _velocity[last];
        _age[i] = _age[last];
        _lifetime[i] = _lifetime[last];
        _size[i] = _size[last];
        _rotation[i] = _rotation[last];
        _spin[i] = _spin[last];
    }

    private void UpdateBounds()
    {
        if (_count == 0) { bounds = default; return; }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < _count; i++)
        {
            // The drawn quad may be wider than tall and turned: a generous radius covers both.
            float r = CurrentSize(i) * 1.5f;
            var p = _position[i];
            x0 = MathF.Min(x0, p.X - r); y0 = MathF.Min(y0, p.Y - r);
            x1 = MathF.Max(x1, p.X + r); y1 = MathF.Max(y1, p.Y + r);
        }
        bounds = Rect.MinMax(x0, y0, x1, y1);
    }

    private float Next() => (float)_random.NextDouble();
    private float Range(float a, float b) => a == b ? a : a + (b - a) * Next();

    // Read access for whoever draws the particles.

    public Vector2 GetPosition(int i) => _position[i];
    public Vector2 GetVelocity(int i) => _velocity[i];
    /// <summary>0 at birth, 1 at death.</summary>
    public float GetNormalizedAge(int i) => _age[i] / _lifetime[i];
    /// <summary>Rotation in degrees.</summary>
    public float GetRotation(int i) => _rotation[i];
    public float GetSize(int i) => CurrentSize(i);
    public Color GetColor(int i) => Color.LerpUnclamped(settings.startColor, settings.endColor, GetNormalizedAge(i));

    private float CurrentSize(int i) => _size[i] * Mathf.LerpUnclamped(1f, settings.endSizeScale, _age[i] / _lifetime[i]);
}
