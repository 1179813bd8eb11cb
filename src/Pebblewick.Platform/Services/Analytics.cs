using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Pebblewick.Platform;

public enum AnalyticsSeverity { Info, Warning, Error, Critical }

/// <summary>
/// Named events with parameters, and error reports with a severity. Reporting never throws and never
/// changes game state.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>Answers once, on the main thread, whether events can be sent (the game drops them until then).</summary>
    void CheckReady(Action<bool> onAnswer);

    void SetUserId(string userId);

    /// <summary>Parameter values are strings, numbers or booleans; others are written as their text.</summary>
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters);

    void LogError(AnalyticsSeverity severity, string message);
}

/// <summary>
/// A local event log: one JSON object per line in <c>analytics.jsonl</c>, appended and flushed line by line, so a
/// crash loses at most the line being written.
/// Lines: {"time":..., "type":"event", "name":..., "parameters":{...}} and {"time":..., "type":"error", "severity":..., "message":...}.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsService, IDisposable
{
    /// <summary>A log bigger than this at start is renamed to "analytics.jsonl.1" (replacing the older one).</summary>
    public const long MAX_BYTES = 8L * 1024 * 1024;

    private static readonly byte[] _newline = { (byte)'\n' };

    private readonly IClock? _clock;
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly Utf8JsonWriter _writer;
    private FileStream? _stream;
    private bool _failureReported;

    /// <param name="clock">Time stamps come from it; the engine's clock when null.</param>
    public JsonLinesAnalytics(string path, IClock? clock = null)
    {
        this.path = Path.GetFullPath(path);
        _clock = clock;
        _writer = new Utf8JsonWriter(_buffer);
        Open();
    }

    public string path { get; }
    public string? userId { get; private set; }
    public bool isOpen => _stream != null;

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MAX_BYTES) File.Move(path, path + ".1", overwrite: true);
            _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stream = null;
            Log.Warn($"The analytics log '{path}' cannot be opened ({e.Message}); events are dropped this run.");
        }
    }

    public void CheckReady(Action<bool> onAnswer)
    {
        bool ok = isOpen;
        // The answer arrives later, as from a real service, but still on the main thread.
        Scheduler.After(0, () => onAnswer(ok));
    }

    public void SetUserId(string userId)
    {
        this.userId = userId;
        Begin("user");
        _writer.WriteString("userId", userId);
        End();
    }

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        Begin("event");
        _writer.WriteString("name", name);
        _writer.WriteStartObject("parameters");
        if (parameters != null)
        {
            for (int i = 0; i < parameters.Count; i++)
            {
                var (key, value) = parameters[i];
                if (key == null || IsRepeated(parameters, i)) continue;
                _writer.WritePropertyName(key);
                WriteValue(_writer, value);
            }
        }
        _writer.WriteEndObject();
        End();
    }

    public void LogError(AnalyticsSeverity severity, string message)
    {
        Begin("error");
        _writer.WriteString("severity", severity.ToString());
        _writer.WriteString("message", message);
        End();
    }

    // A key given twice keeps its last value, so every line stays an object with unique names.
    private static bool IsRepeated(IReadOnlyList<KeyValuePair<string, object?>> ps, int i)
    {
        for (int j = i + 1; j < ps.Count; j++)
            if (ps[j].Key == ps[i].Key) return true;
        return false;
    }

    internal static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case IFormattable fmt: w.WriteStringValue(fmt.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    private void Begin(string type)
    {
        _buffer.Clear();
        _writer.Reset(_buffer);
        _writer.WriteStartObject();
        var now = (_clock ?? Time.clock).now;
        _writer.WriteString("time", now.ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
        _writer.WriteString("type", type);
    }

    private void End()
    {
        _writer.WriteEndObject();
        _writer.Flush();
        if (_stream == null) return;
        try
        {
            _stream.Write(_buffer.WrittenSpan);
            _stream.Write(_newline);
            _stream.Flush();
            _failureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            if (_failureReported) return;
            _failureReported = true;
            Log.Warn($"An analytics line could not be written to '{path}': {e.Message}");
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
        _writer.Dispose();
    }
}

/// <summary>An event as the test double keeps it.</summary>
public sealed record AnalyticsEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters)
{
    /// <summary>The value of a parameter, or null.</summary>
    public object? this[string key]
    {
        get
        {
            for (int i = parameters.Count - 1; i >= 0; i--)
                if (parameters[i].Key == key) return parameters[i].Value;
            return null;
        }
    }
}

public readonly record struct AnalyticsError(AnalyticsSeverity severity, string message);

/// <summary>The test double: keeps events and errors in lists that tests read.</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public List<AnalyticsEvent> events { get; } = new();
    public List<AnalyticsError> errors { get; } = new();
    public string? userId { get; private set; }

    /// <summary>The readiness answer given, at once.</summary>
    public bool readyAnswer { get; set; } = true;

    public void CheckReady(Action<bool> onAnswer) => onAnswer(readyAnswer);
    public void SetUserId(string userId) => this.userId = userId;

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters) =>
        events.Add(new AnalyticsEvent(name, parameters == null ? Array.Empty<KeyValuePair<string, object?>>() : parameters.ToArray()));

    public void LogError(AnalyticsSeverity severity, string message) => errors.Add(new AnalyticsError(severity, message));

    public void Clear()
    {
        events.Clear();
        errors.Clear();
    }
}
