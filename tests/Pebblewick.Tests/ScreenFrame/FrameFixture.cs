using System.Numerics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Animation;
using Wuzu.Boot;
using Wuzu.Inventory;
using Wuzu.Scenes;
using Wuzu.Touch;
using Wuzu.UI;

namespace Pebblewick.Tests.ScreenFrame;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;

/// <summary>Records what its screen asks of it.</summary>
public sealed class PartProbe : Component, IShowHideable
{
    public int shows, hides, immediates;
    public void showUI() => shows++;
    public void hideUI() => hides++;
    public void hideUIImmediate() => immediates++;
}

public sealed class TestScreen : CanvasBase
{
}

/// <summary>
/// A booted engine on a phone-sized screen, the real game manager asset (for the pop-up curve), recording
/// services, and every static of the screen frame reset.
/// </summary>
public abstract class FrameFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    protected FrameFixture()
    {
        // No items: the frame is about screens, and a house without pieces loads in a blink.
        WuzuGame.boot(new GameOptions { clock = new ManualClock(new DateTime(2026, 3, 2, 10, 0, 0)), seed = 5, catalogue = "[]" });
        Screen.SetSize(621, 1344);
        Screen.dpi = 160;
        Graphics.text = new ApproximateTextEngine();
        EventSystem.sendEvents = true;
    }

    public virtual void Dispose() => WuzuGame.reset();

    protected static RecordingAudioService audio => (RecordingAudioService)Services.audio;

    protected static void run(float seconds) => Engine.Run(seconds, Dt);

    /// <summary>A screen with a probe part and a pop-up window, built the way the game builds screens.</summary>
    protected static (TestScreen screen, PartProbe probe, PopupBase window) makeScreen(string name, float fadeDuration = 0.2f,
        bool? depthWithBackground = null)
    {
        var root = ScreenKit.screenRoot(name);
        var probe = SceneObject.CreateUI("Probe", root.transform).AddComponent<PartProbe>();
        var window = ScreenKit.popupWindow<PopupBase>(root, "Window", new Vector2(600, 600));
        if (depthWithBackground is bool bg) root.AddComponent<DepthController>().hasBackground = bg;
        var screen = root.AddComponent<TestScreen>();
        screen.fadeDuration = fadeDuration;
        root.SetActive(true);
        return (screen, probe, window);
    }

    /// <summary>The house and the main interface as the game loads them (the currency counters aside).</summary>
    protected static void loadMainScenes()
    {
        SceneManager.Register(new UndergroundSceneBuilder());
        SceneManager.Register(new GeneralUISceneBuilder());
        SceneManager.LoadScene(SceneFlow.UNDERGROUND);
        SceneManager.LoadScene(SceneFlow.GENERAL_UI, LoadSceneMode.Additive);
        GameManager.instance.gameState.Value = GameState.UNDERGROUND;
        run(0.1f);
    }

    protected static SceneObject find(string pathOrName) =>
        SceneObject.FindGlobal(pathOrName) ?? throw new InvalidOperationException($"no object '{pathOrName}'");

    /// <summary>Taps the centre of a screen element with the pointer.</summary>
    protected static void tap(string pathOrName)
    {
        var rt = find(pathOrName).rectTransform!;
        var p = RectTransformUtility.ScreenCenter(rt);
        RawInput.pointerPosition = p;
        RawInput.leftButton = true;
        Engine.Step(Dt);
        RawInput.leftButton = false;
        Engine.Step(Dt);
    }
}
