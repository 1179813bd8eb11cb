using System.Numerics;

namespace Pebblewick.Platform;

/// <summary>
/// A particle effect on a canvas (a tap sparkle, the burst of a collected item): a <see cref="ParticleSimulation"/>
/// drawn in the element's canvas units, so sizes and speeds follow the canvas scale like every other element.
/// Particles live in the element's own space, or, with <see cref="worldSpace"/>, in the canvas's space so they
/// stay where they were born while the element moves (a trail). Never a pointer target.
/// An idle effect (nothing playing, no particle alive) does no work in its update.
/// </summary>
public sealed class UIParticleSystem : Graphic
{
    // Culling cannot know where canvas-space particles are relative to this element; never cull them.
    private static readonly Rect _everywhere = new(-1e7f, -1e7f, 2e7f, 2e7f);

    public UIParticleSystem() => raycastTarget = false;

    public ParticleSimulation simulation { get; } = new(32);
    public ParticleSettings settings => simulation.settings;

    /// <summary>The picture of one particle; none draws plain squares.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>Particles stay where they were born when the element moves (they live in the canvas's space).</summary>
    public bool worldSpace { get; set; }

    /// <summary>Start over whenever the element is enabled.</summary>
    public bool playOnEnable { get; set; }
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

    /// <summary>The root canvas's matrix: canvas units to screen pixels.</summary>
    private Matrix3x2 CanvasMatrix()
    {
        var c = canvas;
        return c == null ? Matrix3x2.Identity : c.rootCanvas.transform.localToWorldMatrix;
    }

    /// <summary>Where new particles start, in the space they live in.</summary>
    private Matrix3x2 EmissionFrame()
    {
        if (!worldSpace) return Matrix3x2.Identity;
        if (!Matrix3x2.Invert(CanvasMatrix(), out var toCanvas)) return Matrix3x2.Identity;
        return transform.localToWorldMatrix * toCanvas;
    }

    protected internal override Rect localDrawBounds => worldSpace ? _everywhere : simulation.bounds;

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        var sim = simulation;
        int n = sim.particleCount;
        if (n == 0) return;
        var placed = ctx._matrix;
        var space = worldSpace ? CanvasMatrix() : placed;
        var s = sprite;
        var tex = s != null && !s.isMissing ? s.texture : null;
        var src = s?.rect ?? new Rect(0, 0, 1, 1);
        float aspect = s != null && s.rect.height > 0 ? s.rect.width / s.rect.height : 1f;
        var tintColor = color * tint;
        for (int i = 0; i < n; i++)
        {
            float h = sim.GetSize(i);
            if (h <= 0) continue;
            float w = h * aspect;
            var p = sim.GetPosition(i);
            ctx._matrix = Matrix3x2.CreateRotation(sim.GetRotation(i) * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(p) * space;
            ctx.Quad(tex, src, -w * 0.5f, -h * 0.5f, w * 0.5f, h * 0.5f, sim.GetColor(i) * tintColor);
        }
        ctx._matrix = placed;
    }
}
