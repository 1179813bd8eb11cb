using System.Numerics;
using Pebblewick.Platform;

namespace Pebblewick.Tests.Screens;

public sealed class AdCardTests
{
    private readonly AdCardScreen _card = new();
    private readonly StandInAdsService _ads;

    public AdCardTests()
    {
        Engine.Boot(new ManualClock());
        Services.UseTestDoubles();
        Services.localization = new JsonLocalization(ContentRoot.folder);
        Services.localization.SetLanguage("English");
        UISystems.Install();
        Screen.SetSize(621, 1344);
        _ads = new StandInAdsService(_card, 5f) { ready = true };
    }

    /// <summary>
    /// Holds the button for two frames and releases it for two, so both the press and the release
    /// are seen by a frame.
    /// </summary>
    private static void TapAt(Vector2 screen)
    {
        RawInput.pointerPosition = screen;
        RawInput.leftButton = true;
        Engine.RunFrames(2);
        RawInput.leftButton = false;
        Engine.RunFrames(2);
    }

    private static Vector2 CentreOf(string name)
    {
        var rt = SceneObject.FindGlobal(name)!.rectTransform!;
        var r = rt.worldRect;
        return r.center;
    }

    [Fact]
    public void Reward_comes_only_when_the_countdown_has_run_out_and_the_card_blocks_what_is_behind()
    {
        int behindClicks = 0;
        var behind = Ui.Canvas("Behind", 0);
        var b = Ui.Button(behind.transform, "BehindButton", null, () => behindClicks++);
        // Stretched over its canvas, the button lies under the tapped point, so a click that gets
        // past the card is counted.
        b.rectTransform.Stretch();

        var results = new List<bool>();
        _ads.ShowRewarded("FlyingCoin", results.Add);
        Engine.Run(4.5f);
        Assert.Empty(results);
        Assert.True(_card.isShowing);
        var countdown = SceneObject.FindGlobal("Countdown")!.GetComponent<Label>()!;
        // Of the 5 seconds 0.5 remain, and the countdown shows them rounded up to 1.
        Assert.Contains("1", countdown.text);

        TapAt(new Vector2(100, 100));
        Assert.Equal(0, behindClicks);

        Engine.Run(1f);
        Assert.Equal(new[] { true }, results);
        Assert.False(_card.isShowing);
        TapAt(new Vector2(100, 100));
        Assert.Equal(1, behindClicks);
    }

    [Fact]
    public void Closing_the_card_early_gives_no_reward()
    {
        var results = new List<bool>();
        _ads.ShowRewarded("FlyingCoin", results.Add);
        Engine.Run(1f);
        TapAt(CentreOf("AdCloseButton"));
        Assert.Equal(new[] { false }, results);
        Assert.False(_card.isShowing);
        // Six more seconds outlast the whole countdown, so a reward that was still pending would
        // show up as a second result.
        Engine.Run(6f);
        Assert.Equal(new[] { false }, results);
    }
}
