using System.Numerics;
using Pebblewick.Platform;

namespace Pebblewick.Tests.Rendering;

// Pebblewick.Tests.Engine (a folder of tests) would otherwise shadow the engine here.
using Engine = Pebblewick.Platform.Engine;

internal sealed class FakeTexture(string key, int width = 256, int height = 256) : ITexture
{
    public int width { get; } = width;
    public int height { get; } = height;
    public string key { get; } = key;
}

/// <summary>A booted engine, the phone reference screen and a main camera of orthographic size 13 at the origin.</summary>
internal static class RenderFixture
{
    public const int W = 1242, H = 2688;
    /// <summary>Target pixels per world unit at orthographic size 13.</summary>
    public const float K = H / 26f;

    public static Camera Boot()
    {
        Engine.Boot(new ManualClock());
        Screen.SetSize(W, H);
        SortingLayers.Reset();
        SortingLayers.Register("Background", "Furniture", "Character", "Front", "UI");
        var camObj = new SceneObject("Main Camera") { tag = Camera.MAIN_CAMERA_TAG };
        camObj.transform.localPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 13;
        return cam;
    }

    public static Sprite MakeSprite(string key, float w = 100, float h = 100, Vector2? pivot = null, Vector4 border = default) =>
        new(new FakeTexture(key), new Rect(10, 20, w, h), pivot ?? new Vector2(0.5f, 0.5f), 100f, border, key);

    public static SpriteRenderer AddSprite(string name, Sprite sprite, Vector2 at, string layer = "Default", int order = 0, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = new Vector3(at, 0);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>Where source pixel <paramref name="q"/> (from the source's top-left) lands, replaying a sprite batch's placement.</summary>
    public static Vector2 Land(in DrawCommand c, Vector2 q)
    {
        var quad = new Vector2(c.flipX ? c.source.width - q.X : q.X, c.flipY ? c.source.height - q.Y : q.Y);
        var v = (quad - c.origin) * c.scale;
        float cos = MathF.Cos(c.rotation), sin = MathF.Sin(c.rotation);
        return c.position + new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>World point to target pixels for the fixture's camera at the origin.</summary>
    public static Vector2 ToTarget(Vector2 world) => new(W / 2f + world.X * K, H / 2f - world.Y * K);

    public static List<DrawCommand> WorldCommands()
    {
        var list = new DrawList();
        WorldRenderer.Draw(list);
        return list.commands.ToArray().ToList();
    }

    public static void Near(Vector2 expected, Vector2 actual, float tol = 0.05f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }
}
