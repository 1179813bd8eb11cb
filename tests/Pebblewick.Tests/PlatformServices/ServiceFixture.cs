using Pebblewick.Platform;

namespace Pebblewick.Tests.ServiceLayer;

/// <summary>A booted engine on a manual clock, a temporary data folder and the log lines written meanwhile.</summary>
public abstract class ServiceFixture : IDisposable
{
    protected readonly TemporaryDataFolder folder = new();
    protected readonly List<string> logLines = new();
    protected readonly ManualClock clock = new(new DateTime(2026, 3, 14, 9, 26, 53));
    private readonly Action<string> _sink;

    protected ServiceFixture()
    {
        Pebblewick.Platform.Engine.Boot(clock);
        _sink = logLines.Add;
        Log.AddSink(_sink);
    }

    protected int LinesContaining(string text) => logLines.Count(l => l.Contains(text, StringComparison.Ordinal));

    public virtual void Dispose()
    {
        Log.RemoveSink(_sink);
        folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
