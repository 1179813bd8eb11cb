using System.Numerics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Analytics;
using Wuzu.Touch;

namespace Pebblewick.Tests.TouchControls;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;
using Wuzu.Scenes;
using Wuzu.Boot;

/// <summary>
/// A booted engine on a manual clock with a portrait 621 x 1344 view at 160 dpi, the main camera on the top room
/// at its widest zoom, analytics recorded, and a stub for which screen points are over the interface.
/// </summary>
public abstract class CameraFixture : IDisposable
{
    protected const float Dt = 1f / 60f;
    protected readonly Camera cam;
    protected readonly CameraMovement move;
    protected readonly RecordingAnalytics analytics;
    /// <summary>Which screen points are over the interface; nothing unless a test says so.</summary>
    protected Func<Vector2, bool> overGui = static _ => false;

    protected static float MIN => CONSTANTS.MIN_ORTH_SIZE;
    protected static readonly Vector2 SCREEN_CENTRE = new(310.5f, 672f);

    protected CameraFixture()
    {
        WuzuGame.boot(new GameOptions { clock = new ManualClock(new DateTime(2026, 6, 1, 10, 0, 0)) });
        Screen.SetSize(621, 1344);
        Screen.dpi = 160;
        TouchInput.isOverGuiTest = p => overGui(p);

        cam = UndergroundSceneBuilder.buildCamera();
        move = cam.sceneObject.GetComponent<CameraMovement>()!;
        EventsManager.install();
        analytics = (RecordingAnalytics)Services.analytics;
        Engine.Step(Dt);
        analytics.Clear();
    }

    public virtual void Dispose() => WuzuGame.reset();

    protected Vector3 camPos => cam.transform.position;
    protected Vector2 camXY => new(camPos.X, camPos.Y);

    protected Vector2 worldUnder(Vector2 screen) => cam.ScreenToWorldPoint(screen);

    /// <summary>One frame with the raw pointer as given (the wheel counts for this frame only).</summary>
    protected static void Frame(Vector2? pointer = null, bool? left = null, float wheel = 0)
    {
        if (pointer != null) RawInput.pointerPosition = pointer.Value;
        if (left != null) RawInput.leftButton = left.Value;
        RawInput.wheelDelta = wheel;
        Engine.Step(Dt);
    }

    /// <summary>Turns the wheel at a point and waits until its pinch has let go.</summary>
    protected static void Wheel(Vector2 at, float notches)
    {
        Frame(at, wheel: notches);
        for (int i = 0; i < 30; i++) Frame();
    }

    /// <summary>Presses, moves evenly over <paramref name="frames"/> frames, then releases where it ended.</summary>
    protected static void Drag(Vector2 from, Vector2 to, int frames)
    {
        Frame(from, left: true);
        for (int i = 1; i <= frames; i++) Frame(Vector2.Lerp(from, to, i / (float)frames));
        Frame(to, left: false);
    }

    protected string[] eventNames()
    {
        var names = new string[analytics.events.Count];
        for (int i = 0; i < names.Length; i++) names[i] = analytics.events[i].name;
        return names;
    }
}
