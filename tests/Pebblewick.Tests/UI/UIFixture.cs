/*
 * Shared set-up for the UI tests: it boots the engine on a manual clock, builds canvases and
 * elements, and plays the mouse by writing RawInput and stepping the engine. A test calls Boot,
 * builds its screen, then uses the pointer helpers. Those helpers share the static RawInput, so a
 * pressed button stays down from call to call until Release.
 */
using System.Numerics;
using Pebblewick.Platform;

namespace Pebblewick.Tests.UI;

using Engine = Pebblewick.Platform.Engine;

/// <summary>
/// Holds a size and a key but no pixels, which is enough to build sprites and draw commands.
/// </summary>
internal sealed class UITexture(string key, int width = 64, int height = 64) : ITexture
{
    public int width { get; } = width;
    public int height { get; } = height;
    public string key { get; } = key;
}

/// <summary>Records the pointer events an element receives.</summary>
internal sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Kept in order of arrival, so a test can check the sequence as well as the number of clicks.
    /// </summary>
    public readonly List<string> events = new();
    public int clicks => events.Count(e => e == "click");
    public void OnPointerDown(PointerEventData e) => events.Add("down");
    public void OnPointerUp(PointerEventData e) => events.Add("up");
    public void OnPointerClick(PointerEventData e) => events.Add("click");
    public void OnBeginDrag(PointerEventData e) => events.Add("begin");
    public void OnDrag(PointerEventData e) => events.Add("drag");
    public void OnEndDrag(PointerEventData e) => events.Add("end");
}

/// <summary>A booted engine, a phone-sized screen, the fixed-advance text engine, and pointer helpers.</summary>
internal static class UIFixture
{
    public const float Dt = 1f / 60f;

    /// <summary>
    /// The default size is half of 1242 x 2688 on both axes, so a canvas scaled against that comes
    /// out at 0.5 and one screen pixel is two canvas units.
    /// </summary>
    public static void Boot(int width = 621, int height = 1344)
    {
        Engine.Boot(new ManualClock());
        Screen.SetSize(width, height);
        Screen.dpi = 160;
        Graphics.text = new ApproximateTextEngine();
        EventSystem.sendEvents = true;
    }

    /// <summary>A root overlay canvas scaled against 1242 x 2688 (shrink).</summary>
    public static Canvas MakeCanvas(string name = "Canvas", int order = 0)
    {
        var o = SceneObject.CreateUI(name, null);
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = order;
        o.AddComponent<CanvasScaler>();
        return c;
    }

    /// <summary>An element with fixed anchors (centre by default) at <paramref name="pos"/> of <paramref name="size"/>.</summary>
    public static RectTransform Element(Transform parent, string name, Vector2 pos, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var rt = SceneObject.CreateUI(name, parent).rectTransform!;
        // With both anchors on one point, sizeDelta is the element's real size, not an addition to
        // its parent's.
        rt.anchorMin = rt.anchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// An anchor given here doesn't move the pivot, which stays at the centre.
    /// </summary>
    public static Image AddImage(Transform parent, string name, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var rt = Element(parent, name, pos, size, anchor);
        return rt.sceneObject.AddComponent<Image>();
    }

    /// <summary>The element's centre on the screen.</summary>
    public static Vector2 Centre(Component c) => RectTransformUtility.ScreenCenter(c.rectTransform);

    /// <summary>
    /// The position and button are written before the step, so one frame sees both.
    /// </summary>
    public static void Press(Vector2 p)
    {
        RawInput.pointerPosition = p;
        RawInput.leftButton = true;
        Engine.Step(Dt);
    }

    /// <summary>
    /// Leaves the button as it was: a hover when it is up, a drag when it is held.
    /// </summary>
    public static void MoveTo(Vector2 p)
    {
        RawInput.pointerPosition = p;
        Engine.Step(Dt);
    }

    public static void Release()
    {
        RawInput.leftButton = false;
        Engine.Step(Dt);
    }

    public static void Tap(Vector2 p)
    {
        Press(p);
        Release();
    }

    /// <summary>Press at <paramref name="from"/>, move in equal steps to <paramref name="to"/>, release there.</summary>
    public static void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        Press(from);
        // Counting starts at 1 because Press already covered the start, and the last fraction is
        // exactly 1. From 0 to 100 in 10 steps the pointer lands on 10, 20 and so on up to 100.
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Release();
    }

    /// <summary>
    /// Takes no engine step, so it shows the state the last step left.
    /// </summary>
    public static List<DrawCommand> Draw()
    {
        var list = new DrawList();
        UIRenderer.Draw(list);
        return list.commands.ToArray().ToList();
    }

    public static void Near(float expected, float actual, float tol = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the distance, not each axis: an error of (0.8, 0.8) is about 1.13 and fails a
    /// tolerance of 1.
    /// </summary>
    public static void Near(Vector2 expected, Vector2 actual, float tol = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
