/*
 * Boots the engine and attaches a log sink in the constructor, which the test framework runs for
 * each test, then detaches the sink in Dispose; the helpers only advance time or make objects.
 */
using Pebblewick.Platform;

namespace Pebblewick.Tests.Tweening;

using Engine = Pebblewick.Platform.Engine;

/// <summary>A freshly booted engine on a manual clock, with the log lines of the test collected.</summary>
public abstract class TweenFixture : IDisposable
{
    protected readonly List<string> log = new();
    private readonly Action<string> _sink;

    protected TweenFixture()
    {
        Engine.Boot(new ManualClock());
        _sink = log.Add;
        Log.AddSink(_sink);
    }

    public void Dispose() => Log.RemoveSink(_sink);

    protected static void Step(float dt) => Engine.Step(dt);

    protected static void Steps(int count, float dt)
    {
        for (int i = 0; i < count; i++) Engine.Step(dt);
    }

    protected static Transform NewTransform(string name = "o") => new SceneObject(name).transform;

    /// <summary>
    /// Evaluated anew on each read, so it reflects the log up to that moment.
    /// </summary>
    protected IEnumerable<string> Problems => log.Where(l => l.StartsWith("[warn]") || l.StartsWith("[error]"));
}
