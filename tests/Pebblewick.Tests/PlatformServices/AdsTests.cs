using Pebblewick.Platform;

namespace Pebblewick.Tests.ServiceLayer;

public class AdsTests : ServiceFixture
{
    private readonly HeadlessAdCardPresenter _card = new();
    private readonly List<bool> _results = new();

    /// <summary>
    /// Videos last 5 seconds, the length that the waits in these tests are measured against.
    /// </summary>
    private StandInAdsService Ads(string? readySetting = null) => new(_card, 5f, readySetting);

    [Fact]
    public void A_video_rewards_only_after_running_to_its_end()
    {
        var ads = Ads();
        Assert.True(ads.isRewardedReady);
        ads.ShowRewarded("FlyingCoin", _results.Add);
        Assert.False(ads.isRewardedReady);

        // 4.9 seconds is just short of the end and the next 0.2 goes past it, which pins the
        // reward to the full length.
        Pebblewick.Platform.Engine.Run(4.9f);
        Assert.Empty(_results);
        Pebblewick.Platform.Engine.Run(0.2f);
        Assert.Equal(new[] { true }, _results);
        Assert.True(ads.isRewardedReady);

        // Runs well beyond the end to show that the callback is not called a second time.
        Pebblewick.Platform.Engine.Run(10f);
        Assert.Single(_results);
    }

    [Fact]
    public void A_cancelled_video_answers_false_once()
    {
        var ads = Ads();
        ads.ShowRewarded("Shop reroll", _results.Add);
        Pebblewick.Platform.Engine.Run(2f);
        _card.Cancel();
        // Goes past the point where the video would have ended, so a reward still pending after
        // the cancel would add a true.
        Pebblewick.Platform.Engine.Run(10f);
        Assert.Equal(new[] { false }, _results);
    }

    [Fact]
    public void A_second_request_takes_over_the_pending_reward()
    {
        var ads = Ads();
        var second = new List<bool>();
        ads.ShowRewarded("Free Gem", _results.Add);
        ads.ShowRewarded("Random Box", second.Add);
        // The first request is answered false as soon as the second starts. After 6 seconds only
        // the second is rewarded, and the first still has its single answer.
        Assert.Equal(new[] { false }, _results);
        Pebblewick.Platform.Engine.Run(6f);
        Assert.Equal(new[] { true }, second);
        Assert.Single(_results);
    }

    /// <summary>
    /// No setting means ready. The off values are matched without regard to case or surrounding
    /// spaces, as " off " and "FALSE" show.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData(" off ", false)]
    [InlineData("FALSE", false)]
    public void Readiness_follows_the_setting_and_not_ready_answers_false_at_once(string? setting, bool ready)
    {
        var ads = Ads(setting);
        Assert.Equal(ready, ads.isRewardedReady);
        ads.ShowRewarded("Instant Harvest", _results.Add);
        // No engine time has passed, so a refusal has to be given inside the call itself.
        if (!ready) Assert.Equal(new[] { false }, _results);

        ads.ready = false;
        Assert.False(ads.isRewardedReady);
    }

    [Fact]
    public void The_test_double_finishes_at_once_or_on_demand()
    {
        var ads = new RecordingAdsService();
        ads.ShowRewarded("FlyingCoin", _results.Add);
        ads.autoFinish = false;
        ads.ShowRewarded("DeliveryCoin", _results.Add);
        Assert.False(ads.isRewardedReady);
        // Finish returns whether a request was waiting: the first call answers DeliveryCoin with
        // false, and the second finds nothing left. The earlier true came from FlyingCoin, which
        // finished by itself.
        Assert.True(ads.Finish(false));
        Assert.False(ads.Finish(true));
        Assert.Equal(new[] { true, false }, _results);
        Assert.Equal(new[] { "FlyingCoin", "DeliveryCoin" }, ads.rewardedPlacements);
    }
}
