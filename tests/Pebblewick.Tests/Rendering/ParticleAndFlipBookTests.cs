/*
 * Runs particle emitters, a bare particle simulation and a sprite flip-book through simulated
 * time, then checks particle counts, draw commands, allocations and the frames shown. Every test
 * calls Boot first, so that scene objects have an engine; time then moves only through Engine.Run,
 * Engine.Step or the simulation's own Step. Each check builds on the time already run in the same
 * test, so inserting or reordering steps changes the expected numbers.
 */
using System.Numerics;
using Pebblewick.Platform;
using static Pebblewick.Tests.Rendering.RenderFixture;

namespace Pebblewick.Tests.Rendering;

// Pebblewick.Tests.Engine (a folder of tests) would otherwise shadow the engine here.
using Engine = Pebblewick.Platform.Engine;

public class ParticleAndFlipBookTests
{
    /// <summary>
    /// Equal minimum and maximum lifetimes make particles die at a known age, and the fixed seed
    /// makes random draws repeat, so counts can be worked out from rate and time.
    /// </summary>
    private static ParticleEmitter Emitter(float rate = 10, float lifetime = 0.5f, int max = 20)
    {
        var e = new SceneObject("fx").AddComponent<ParticleEmitter>();
        e.emissionRate = rate;
        e.maxParticles = max;
        e.settings.lifetimeMin = e.settings.lifetimeMax = lifetime;
        e.simulation.SetSeed(1);
        return e;
    }

    [Fact]
    public void Emission_stop_and_clear_keep_counts_within_the_pool()
    {
        Boot();
        var e = Emitter(rate: 10, lifetime: 0.5f);
        Assert.True(e.isPlaying);
        Engine.Run(0.4f);
        // 10 per second for 0.4 s gives 4, and none has yet reached the 0.5 s lifetime.
        Assert.Equal(4, e.particleCount);
        Engine.Run(1f);
        Assert.InRange(e.particleCount, 4, 5); // steady state: rate x lifetime

        e.Stop();
        Assert.False(e.isPlaying);
        int left = e.particleCount;
        Engine.Run(0.2f);
        // Stop without clear ends emission but lets living particles age out: some remain after
        // 0.2 s, none after 0.6 s.
        Assert.InRange(e.particleCount, 1, left);
        Engine.Run(0.4f);
        Assert.Equal(0, e.particleCount);

        // A burst stops at the capacity; the slots come back once the particles die.
        Assert.Equal(20, e.Emit(25));
        Assert.Equal(20, e.particleCount);
        Assert.Equal(0, e.Emit(1));
        Engine.Run(0.6f);
        Assert.Equal(0, e.particleCount);
        Assert.Equal(20, e.Emit(20));
        e.Stop(clear: true);
        Assert.Equal(0, e.particleCount);
        Assert.False(e.isAlive);
    }

    [Fact]
    public void A_run_that_does_not_loop_ends_after_its_duration()
    {
        Boot();
        var e = Emitter(rate: 20, lifetime: 0.3f, max: 100);
        e.loop = false;
        e.duration = 0.5f;
        // Adding the component already started a run, so it is cleared and played again under the
        // new duration.
        e.Stop(clear: true);
        e.Play();
        // Emission ends at 0.5 s, but particles born after 0.3 s still live at 0.6 s. The last can
        // die at about 0.8 s, well before the 1.1 s reached below.
        Engine.Run(0.6f);
        Assert.False(e.isPlaying);
        Assert.True(e.isAlive);
        Engine.Run(0.5f);
        Assert.False(e.isAlive);
        Assert.Equal(0, e.particleCount);
    }

    [Fact]
    public void Particles_follow_the_emitter_only_in_local_space_and_draw_as_sprites()
    {
        Boot();
        var local = Emitter(rate: 0, lifetime: 10);
        var world = Emitter(rate: 0, lifetime: 10);
        world.simulationSpace = ParticleSimulationSpace.World;
        local.settings.startSizeMin = local.settings.startSizeMax = 1;
        foreach (var e in new[] { local, world })
        {
            e.settings.startSpeedMin = e.settings.startSpeedMax = 0;
            e.transform.localPosition = new Vector3(1, 2, 0);
            e.Emit(3);
            // Moving after the emission separates the two spaces: local particles follow to x = 4,
            // world ones stay at x = 1.
            e.transform.localPosition = new Vector3(4, 2, 0);
        }
        local.sprite = MakeSprite("spark", 100, 50);
        // The higher order draws the world particles last, so commands 0 to 2 are local and 3 to 5
        // are world.
        world.sortingOrder = 1;

        var cmds = WorldCommands();
        Assert.Equal(6, cmds.Count);
        Assert.All(cmds.Take(3), c => Assert.Equal("spark", c.texture!.key));
        Near(ToTarget(new Vector2(4, 2)), cmds[0].position, 0.01f);
        // 1 unit tall, twice as wide as tall: the sprite's own aspect.
        Near(ToTarget(new Vector2(3, 2.5f)), Land(cmds[0], Vector2.Zero), 0.01f);
        Near(ToTarget(new Vector2(1, 2)), cmds[3].position, 0.01f);
    }

    [Fact]
    public void Simulation_steps_allocate_nothing()
    {
        Boot();
        var sim = new ParticleSimulation(500);
        sim.emissionRate = 1000;
        sim.settings.lifetimeMin = 0.2f;
        sim.settings.lifetimeMax = 0.4f;
        sim.settings.gravity = new Vector2(0, -9.8f);
        sim.Play();
        var frame = Matrix3x2.CreateTranslation(3, 4);
        // A first run of the same length warms up the runtime (tiered compilation, first-use statics), so only
        // the steady state counts.
        for (int i = 0; i < 120; i++) sim.Step(1 / 60f, frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) sim.Step(1 / 60f, frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 1000 per second with a mean lifetime of 0.3 s settles near 300; even at 0.4 s it would
        // be 400, so the pool of 500 does not cap it.
        Assert.InRange(sim.particleCount, 150, 450);
        Assert.True(sim.bounds.Contains(new Vector2(3, 4)));
    }

    [Fact]
    public void A_flip_book_steps_through_its_frames_and_reports_the_end()
    {
        Boot();
        var frames = new[] { MakeSprite("0"), MakeSprite("1"), MakeSprite("2"), MakeSprite("3") };
        var o = new SceneObject("fire");
        var r = o.AddComponent<SpriteRenderer>();
        var anim = o.AddComponent<SpriteAnimation>();
        anim.frames = frames;
        anim.frameRate = 10;
        anim.loop = false;
        int finished = 0;
        anim.onFinished = () => finished++;
        anim.Restart();

        var shown = new List<string>();
        // 30 steps cover 0.5 s, longer than the 0.4 s that four frames take at 10 per second. Only
        // changes are recorded, so a skipped or repeated frame would show in the list.
        for (int i = 0; i < 30; i++)
        {
            Engine.Step(1 / 60f);
            if (shown.Count == 0 || shown[^1] != r.sprite!.name) shown.Add(r.sprite!.name);
        }
        Assert.Equal(["0", "1", "2", "3"], shown);
        Assert.Equal(1, finished);
        Assert.False(anim.isPlaying);

        anim.loop = true;
        anim.Play(); // finished: starts over
        Assert.Equal("0", r.sprite!.name);
        // 0.45 s at 10 frames per second is index 4, which wraps to frame 0.
        Engine.Run(0.45f);
        Assert.Equal("0", r.sprite!.name);
        Assert.True(anim.isPlaying);
        anim.Stop();
        // Had it kept playing, 0.75 s in total would show index 7, frame 3.
        Engine.Run(0.3f);
        Assert.Equal("0", r.sprite!.name);
    }
}
