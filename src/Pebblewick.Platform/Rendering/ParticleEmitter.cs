using System.Numerics;

namespace Pebblewick.Platform;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the emitter (they live in its local space).</summary>
    Local,
    /// <summary>Particles stay where they were born when the emitter moves.</summary>
    World,
}

/// <summary>
/// A simple pooled particle effect in the world: a fixed number of particle slots, reused as particles die.
/// Sorted and drawn like a sprite; the simulation itself is a <see cref="ParticleSimulation"/>.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    private Matrix3x2 _simToWorld = Matrix3x2.Identity;

    public ParticleSimulation simulation { get; } = new();
    public ParticleSettings settings => simulation.settings;

    /// <summary>The picture of one particle; none draws plain squares.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>Tint over the particles' own colour.</summary>
    public Color color { get; set; } = Color.white;

    public ParticleSimulationSpace simulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Start over whenever the object is enabled (a pooled effect taken out again).</summary>
    public bool playOnEnable { get; set; } = true;

    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public bool useUnscaledTime { get; set; }

    public float emissionRate { get => simulation.emissionRate; set => simulation.emissionRate = value; }
    public float duration { get => simulation.duration; set => simulation.duration = value; }
    public bool loop { get => simulation.loop; set => simulation.loop = value; }
    public int maxParticles { get => simulation.maxParticles; set => simulation.maxParticles = value; }

    public bool isPlaying => simulation.isPlaying;
    public bool isAlive => simulation.isAlive;
    public int particleCount => simulation.particleCount;

    public void Play() => simulation.Play();
    public void Stop(bool clear = false) => simulation.Stop(clear);
    public void Clear() => simulation.Clear();

    /// <summary>Adds particles at once, playing or not; returns how many fitted.</summary>
    public int Emit(int count) => simulation.Emit(count, EmissionFrame());

    public override Rect bounds
    {
        get
        {
            var b = simulation.bounds;
            if (simulation.particleCount == 0) { var p = transform.position; return new Rect(p.X, p.Y, 0, 0); }
            return simulationSpace == ParticleSimulationSpace.World ? b
                : SpriteDrawing.WorldBounds(b.xMin, b.yMin, b.xMax, b.yMax, transform.localToWorldMatrix);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!playOnEnable) return;
        simulation.Clear();
        simulation.Stop();
        simulation.Play();
    }

    protected override void Update()
    {
        if (!simulation.isAlive) return;
        simulation.Step(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime, EmissionFrame());
    }

    /// <summary>Where new particles start, in the space they live in.</summary>
    private Matrix3x2 EmissionFrame() =>
        simulationSpace == ParticleSimulationSpace.World ? transform.localToWorldMatrix : Matrix3x2.Identity;

    internal override bool PrepareDraw(Rect view)
    {
        if (simulation.particleCount == 0 || color.a <= 0f) return false;
        _simToWorld = simulationSpace == ParticleSimulationSpace.World ? Matrix3x2.Identity : transform.localToWorldMatrix;
        var b = bounds;
        return b.xMax >= view.xMin && b.xMin <= view.xMax && b.yMax >= view.yMin && b.yMin <= view.yMax;
    }

    internal override void EmitDraw(DrawList list, in WorldView view)
    {
        var sim = simulation;
        var s = sprite;
        float aspect = s != null && s.rect.height > 0 ? s.rect.width / s.rect.height : 1f;
        var pivot = s?.pivot ?? new Vector2(0.5f, 0.5f);
        for (int i = 0; i < sim.particleCount; i++)
        {
            float h = sim.GetSize(i);
            if (h <= 0) continue;
            float w = h * aspect;
            var p = sim.GetPosition(i);
            var m = Matrix3x2.CreateRotation(sim.GetRotation(i) * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(p) * _simToWorld;
            float lx0 = -pivot.X * w, ly0 = -pivot.Y * h, lx1 = lx0 + w, ly1 = ly0 + h;
            var tint = sim.GetColor(i) * color;
            if (s == null) SpriteDrawing.EmitSolid(list, view, lx0, ly0, lx1, ly1, m, tint);
            else if (s.isMissing) SpriteDrawing.EmitMissing(list, view, lx0, ly0, lx1, ly1, m, tint.a);
            else if (s.texture == null) SpriteDrawing.EmitSolid(list, view, lx0, ly0, lx1, ly1, m, tint);
            else SpriteDrawing.EmitPiece(list, view, s.texture, s.rect, lx0, ly0, lx1, ly1, m, tint);
        }
    }
}
