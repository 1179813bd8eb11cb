/*
 * Drives the flying coin, the ad balloon and the interstitial timer through a small simulated
 * world. The constructor builds the parent object and the camera; each test takes its ads service,
 * calls startAds, installs the offer it needs and then moves time on with Engine.Run or
 * Engine.RunFrames. Outcomes are read from the bank's coins, the toast, and the placements the
 * recording service has kept. Time moves only when a test runs the engine, so waits such as 4 s
 * and 9 s add up to known intervals.
 */
using System.Numerics;
using Pebblewick.Platform;
using Wuzu;
using Wuzu.Ads;
using Wuzu.Analytics;
using Wuzu.Boot;
using Wuzu.Currencies;

namespace Pebblewick.Tests.AdsFacade;

using Engine = Pebblewick.Platform.Engine;
using Services = Pebblewick.Platform.Services;

public class FlyingOffersTests : AdsFixture
{
    private readonly SceneObject _world;
    private readonly Camera _camera;

    public FlyingOffersTests()
    {
        _world = new SceneObject("World");
        // Taking orthographicSize as half the view's height, 1344 pixels cover 10 world units, or
        // 134.4 pixels a unit. Positions in the tests are chosen to fall inside this view.
        Screen.SetSize(621, 1344);
        var camObject = new SceneObject("Main Camera") { tag = Camera.MAIN_CAMERA_TAG };
        camObject.transform.localPosition = new Vector3(0, 0, -10);
        _camera = camObject.AddComponent<Camera>();
        _camera.orthographicSize = 5;
        ((InMemoryLocalization)Services.localization).Set("English", "AdNotReady", "No video");
    }

    private static CurrencyManager bank => CurrencyManager.instance;

    /// <summary>
    /// Goes through the same camera as the game, so a world position can be compared with a
    /// payout's origin or used as a pointer position.
    /// </summary>
    private Vector2 screenOf(Component c)
    {
        var p = _camera.WorldToScreenPoint(c.transform.position);
        return new Vector2(p.X, p.Y);
    }

    [Theory]
    // ready, watched to the end -> coins, completion raised, toast
    [InlineData(true, true, 100, true, "")]
    [InlineData(true, false, 0, false, "")]
    [InlineData(false, true, 0, false, "No video")]
    public void The_flying_coin_pays_its_coins_from_where_it_is_only_for_a_watched_video(bool ready, bool watched, int coins, bool completed, string toast)
    {
        var standIn = useStandIn();
        startAds();
        // Set after startAds and before the tap; with false the toast must already be there when
        // onTap returns, before any time has run.
        standIn.ready = ready;
        var coin = AdForCoinGO.install(_world.transform, new Vector2(1, 2));
        bool done = false;
        coin._onRewardedComplete += () => done = true;
        Vector2? from = null;
        // Keeps the origin passed with the latest coin change, and stays null if nothing is paid.
        CurrencyManager.onCoinChanged += (_, _, p) => from = p;

        coin.onTap();
        Assert.Equal(toast, toastText());
        Engine.Run(2f);
        // The cancel comes 2 s in, while the video's card is still up. The row without a ready
        // video has watched set to true, so it never reaches for a card.
        if (!watched) card.Cancel();
        Engine.Run(5f);

        Assert.Equal(coins, bank.coins);
        Assert.Equal(completed, done);
        if (coins > 0) Assert.Equal(screenOf(coin), from);
    }

    [Theory]
    [InlineData("coin", true)]
    [InlineData("beside", false)]
    [InlineData("under a screen", false)]
    public void Only_a_tap_on_the_coin_itself_offers_the_video(string where, bool offered)
    {
        var recording = (RecordingAdsService)Services.ads;
        recording.autoFinish = false;
        startAds();
        var coin = AdForCoinGO.install(_world.transform, new Vector2(-1, 1));
        var point = screenOf(coin);
        // 200 pixels is about one and a half world units to the right, clear of the coin.
        if (where == "beside") point += new Vector2(200, 0);
        if (where == "under a screen")
        {
            // The pointer stays exactly on the coin here; only the stretched panel, which takes
            // raycasts, lies between them.
            var canvas = Ui.Canvas("Popup", 10);
            Ui.Image(canvas.transform, "Panel", raycastTarget: true).rectTransform.Stretch();
        }
        Engine.RunFrames(1);

        // A tap is a press and a release at one point, each held for two frames so that input is
        // polled in both states.
        RawInput.pointerPosition = point;
        RawInput.leftButton = true;
        Engine.RunFrames(2);
        RawInput.leftButton = false;
        Engine.RunFrames(2);

        // Compares the whole list, so a tap that asked for the video twice would fail as well.
        Assert.Equal(offered ? new[] { RewardedPlacements.FLYING_COIN } : Array.Empty<string>(), recording.rewardedPlacements);
    }

    [Fact]
    public void The_balloon_flies_only_in_the_exterior_each_way_about_half_the_time_and_leaves_once_it_has_paid()
    {
        startAds();
        var state = GameManager.instance.gameState;
        var balloon = FlyingAdBalloon.install(_world.transform, new Vector2(0, 5), new Vector2(10, 5), seconds: 10f);
        var flight = balloon._animator;
        Assert.False(balloon.sceneObject.activeSelf);

        int reversed = 0;
        // Twenty separate entries to the exterior, because the direction is drawn anew on each
        // one.
        for (int i = 0; i < 20; i++)
        {
            state.Value = GameState.EXTERIOR;
            Assert.True(balloon.sceneObject.activeInHierarchy);
            Assert.True(flight.isPlaying);
            // A reversed flight plays the same path at negative speed, so it has to begin at
            // normalized time 1 and not 0.
            bool back = flight.speed < 0;
            if (back) reversed++;
            Assert.Equal(back ? 1f : 0f, flight.normalizedTime);

            Engine.Run(1f);
            // A tenth of the crossing a second, along the path.
            Assert.Equal(back ? 9f : 1f, flight.transform.localPosition.X, 0.1f);

            // Alternates the two other places, so both are shown to hide the balloon and stop its
            // flight.
            state.Value = i % 2 == 0 ? GameState.UNDERGROUND : GameState.CAVE;
            Assert.False(balloon.sceneObject.activeSelf);
            Assert.False(flight.isPlaying);
        }
        // A fair draw lands outside 4 to 16 of 20 only about 0.26% of the time.
        Assert.InRange(reversed, 4, 16);

        state.Value = GameState.EXTERIOR;
        // No time runs between the tap and the checks, so payment and hiding must both happen
        // within the call.
        balloon.coin!.onTap();
        Assert.Equal(100, bank.coins);
        Assert.False(balloon.sceneObject.activeSelf);
        // Staying in the exterior does not bring a paid balloon back; only leaving and entering
        // again does, as the last lines show.
        Engine.Run(1f);
        Assert.False(balloon.sceneObject.activeSelf);

        state.Value = GameState.UNDERGROUND;
        state.Value = GameState.EXTERIOR;
        Assert.True(balloon.sceneObject.activeSelf);
    }

    [Fact]
    public void Interstitials_wait_for_the_interval_since_the_last_close_or_paid_video()
    {
        var recording = (RecordingAdsService)Services.ads;
        var events = EventsManager.install();
        var ads = startAds();
        var pacer = TimeInterstitialShower.instance!;
        pacer.SetInterval(10f);

        // Refused, as 7 s is under the interval of 10 s.
        pacer.CheckTimeAndShowInterstitial("early");      // 7 s after the start
        Engine.Run(4f);
        pacer.CheckTimeAndShowInterstitial("due");        // 11 s
        // A few frames for the interstitial to close, which starts the interval again; the next
        // request is therefore refused.
        Engine.RunFrames(3);
        pacer.CheckTimeAndShowInterstitial("just closed");
        Engine.Run(9f);
        // The paid video restarts the wait too. At "after a reward" only 2 s have passed since it,
        // and 9 s more make the 11 s that let "due again" through.
        ads.ShowRewardedVideo(() => { }, RewardedPlacements.FREE_GEM);
        Engine.Run(2f);
        pacer.CheckTimeAndShowInterstitial("after a reward"); // 11 s after the close, 2 s after the reward
        Engine.Run(9f);
        pacer.CheckTimeAndShowInterstitial("due again");

        Assert.Equal(new[] { "due", "due again" }, recording.interstitialPlacements);
        Assert.Equal("due again", events.interstitialPlacement);
    }
}
