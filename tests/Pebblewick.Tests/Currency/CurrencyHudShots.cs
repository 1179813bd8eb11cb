/*
 * Plays one coin and gem grant through a headless 60 fps game run and saves pictures of it at
 * chosen frames. The attribute decides at discovery whether the test runs; the test then builds a
 * small canvas with the currency HUD, drives everything from the host's per-frame callback and
 * quits at frame 170. Balances and particle count are checked after the host returns, so the run
 * also works as a plain test.
 */
using System.Numerics;
using Pebblewick.Platform;
using Pebblewick.Platform.MonoGame;
using Pebblewick.Tests.Inventory;
using Wuzu.Currencies;

namespace Pebblewick.Tests.Currencies;

/// <summary>Runs only when PEBBLEWICK_SHOTS names a folder: pictures of a grant flying into the counters, to look at.</summary>
public sealed class ShotsFactAttribute : FactAttribute
{
    public ShotsFactAttribute()
    {
        // xUnit skips a fact whose Skip is non-null, so with the variable unset or empty the test
        // body never reads the folder.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PEBBLEWICK_SHOTS"))) Skip = "pictures: set PEBBLEWICK_SHOTS to a folder to take them";
    }
}

public class CurrencyHudShots : ManagerFixture
{
    [ShotsFact]
    public void A_grant_flies_into_the_counter_and_the_counter_rolls()
    {
        string dir = Environment.GetEnvironmentVariable("PEBBLEWICK_SHOTS")!;
        Directory.CreateDirectory(dir);
        restart(bag: false, recipes: false, bank: true);
        // Opening balances, set before the HUD exists. With the later grants they give the
        // expected texts: 1280 + 90 = 1,370 and 35 + 30 = 65.
        CurrencyManager.instance.modifyCoinBy(1280);
        CurrencyManager.instance.modifyGemBy(35);
        CurrencyHud? hud = null;
        int frame = 0;
        // Frame of each picture (60 per second); the grants go out at frame 10.
        var shots = new Dictionary<int, string> { [8] = "0-before", [22] = "1-jump", [40] = "2-flight", [52] = "3-arrive", [75] = "4-rolling", [160] = "5-after" };

        Action<DrawList> ui = UIRenderer.Draw;
        FrameComposer.AddOverlayPass(0, ui);
        int code;
        try
        {
        code = GameHost.Run(new HostOptions
        {
            headless = true,
            dataRoot = folder.root,
            windowWidth = 540,
            windowHeight = 1168,
            fixedDelta = 1f / 60f,
            onReady = () =>
            {
                var o = SceneObject.CreateUI("GeneralUI", null);
                o.AddComponent<Canvas>();
                o.AddComponent<CanvasScaler>();
                var bg = SceneObject.CreateUI("Back", o.transform);
                var rt = bg.rectTransform!;
                rt.anchorMin = Vector2.Zero;
                rt.anchorMax = Vector2.One;
                rt.offsetMin = rt.offsetMax = Vector2.Zero;
                bg.AddComponent<Image>().color = Color.FromHex("8b5e3c");
                hud = CurrencyHud.build(o.transform);
            },
            beforeFrame = () =>
            {
                frame++;
                if (frame == 10)
                {
                    // From the middle of the screen: a harvest, and a crystal find a little lower.
                    CurrencyManager.instance.modifyCoinBy(90, new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
                    CurrencyManager.instance.modifyGemBy(30, new Vector2(Screen.width * 0.6f, Screen.height * 0.35f));
                }
                // Runs after the grant code of the same frame; frame 8 therefore shows the old
                // totals.
                if (shots.TryGetValue(frame, out var name)) ScreenCapture.service.Capture(Path.Combine(dir, name + ".png"));
            },
            shouldQuit = () => frame >= 170,
        });
        }
        finally
        {
            // The overlay list is static, so the pass is removed even when the run throws;
            // otherwise it would stay for later tests.
            FrameComposer.RemoveOverlayPass(ui);
        }

        Assert.Equal(0, code);
        Assert.Equal("1,370", hud!.coinText.label!.text);
        Assert.Equal("65", hud.gemText.label!.text);
        Assert.Equal(0, hud.particles.activeParticles);
    }
}
