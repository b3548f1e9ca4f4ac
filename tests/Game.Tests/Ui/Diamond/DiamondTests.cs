/*
 * Tests the diamond balance, the counter that shows it with its collect effect, and the store's
 * free pack. Each test runs on its own PopupFixture over a preference store in a private temporary
 * folder, so a stored value can be read back through a second store on that folder. Balance
 * changes go through the static DiamondHelper, while the effect and the ad purchase play out only
 * as the fixture advances time. The ad test also relies on the order of the recorded log lines.
 */
using Numbloom.Engine;
using Numbloom.Engine.Audio;
using Numbloom.Engine.Storage;
using Numbloom.Game.Tests.Ui.Popup;
using Xunit;

namespace Numbloom.Game.Tests.Ui.Diamond;

public sealed class DiamondTests : IDisposable
{
    /// <summary>
    /// The GUID gives every test instance a folder of its own, so a check that no file exists
    /// cannot be upset by another test's store.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "numbloom-diamonds-" + Guid.NewGuid().ToString("N"));
    private readonly PopupFixture _f;

    public DiamondTests() => _f = new PopupFixture(new PreferenceStore(_folder));

    public void Dispose()
    {
        _f.Dispose();
        // A test that stores nothing may leave no folder behind, and Directory.Delete throws on a
        // missing path.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void A_balance_update_is_stored_and_read_back_by_a_new_run()
    {
        DiamondHelper.update(2500);
        DiamondHelper.update(-1000);

        // A second store on the same folder plays the part of a restart: 2500 - 1000 = 1500 has to
        // come from what was saved.
        Prefs.Current = new PreferenceStore(_folder);
        DiamondHelper.initDiamonds();
        Assert.Equal(1500, DiamondHelper.diamonds);
        Assert.Equal(1500, Prefs.GetInt("diamonds"));
    }

    [Fact]
    public void An_update_of_zero_changes_and_stores_nothing()
    {
        DiamondHelper.update(0);
        // Neither a key nor a file may appear, so even writing an unchanged 0 would fail here.
        Assert.False(Prefs.HasKey("diamonds"));
        Assert.False(File.Exists(Path.Combine(_folder, PreferenceStore.DefaultFileName)));
    }

    /// <summary>
    /// The icon count is the amount until it reaches the cap: 3 gives 3 icons, 1500 gives 15.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(1500, 15)]
    public void The_collect_effect_flies_at_most_fifteen_icons_and_counts_up_after_a_second(int amount, int icons)
    {
        var audio = new RecordingAudioBackend(_f.Runtime.Time);
        AudioOutput.Backend = audio;
        _ = SoundBank.shared;
        var sound = SoundManager.create(_f.Runtime.ActiveScene.Root);
        int collectSounds() => audio.Played.Count(r => r.Call == AudioCall.OneShot && r.ClipName == "resourceCollect");
        var counter = UIDiamondDirector.create(_f.Runtime.ActiveScene.Root, default);
        // The balance is raised before the effect starts, yet the counter must still read "0"
        // until the icons arrive.
        DiamondHelper.update(amount);
        int completed = 0;

        counter.showCollectingFx(new System.Numerics.Vector2(0f, -400f), amount, () => completed++);
        Assert.Equal(1, collectSounds());
        Assert.Equal("0", counter.textValueUI!.Text);
        _f.Advance(1.2);
        Assert.Equal(icons, _f.CountChildren(counter.Node, "DiamondFlyIcon"));
        Assert.Equal(0, completed);

        // Together with the 1.2 s above this lands 0.05 s after 1 s + icons * ICON_INTERVAL, when
        // the last icon has been counted.
        _f.Advance(icons * UIDiamondDirector.ICON_INTERVAL - 0.2 + 0.05);
        Assert.Equal(1, completed);
        Assert.Equal(DiamondHelper.format(amount), counter.textValueUI.Text);
        _f.Advance(1.5);
        Assert.Equal(0, _f.CountChildren(counter.Node, "DiamondFlyIcon"));

        // The sound object is destroyed and a frame stepped while the recording backend is still
        // in place; only then is the backend cleared.
        _f.Runtime.Destroy(sound.Node);
        _f.Step();
        AudioOutput.Backend = null!;
    }

    [Fact]
    public void A_collect_started_while_another_flies_keeps_the_first_ones_follow_up()
    {
        var counter = UIDiamondDirector.create(_f.Runtime.ActiveScene.Root, default);
        DiamondHelper.update(20);
        var done = new List<string>();

        counter.showCollectingFx(default, 10, () => done.Add("doubled"));
        // The second collect brings no callback, so the list shows that the first one's callback
        // survives and runs exactly once.
        counter.showCollectingFx(default, 10, null);
        _f.Advance(3);

        Assert.Equal(new[] { "doubled" }, done);
    }

    [Fact]
    public void The_store_lists_the_free_pack_as_plus_one_thousand()
    {
        _f.Canvas.showPopupDiamondStore();
        var store = _f.Canvas.GOCache[nameof(PopupDiamondStore)].GetComponent<PopupDiamondStore>()!;
        var item = Assert.IsType<ILvShopDiamondFree>(Assert.Single(store.listItem));
        Assert.Same(DiamondHelper.diamondPacks[0], item.diamondPack);
        Assert.Equal("+1,000", item.textDiamondAmount!.Text);
        Assert.Equal(new DiamondPack(Currency.Ad, 1000, "Free"), item.diamondPack);
    }

    [Fact]
    public void The_free_pack_pays_only_for_an_ad_watched_to_the_end()
    {
        // The reward service's count joins the analytics lines, so the order of the two shows.
        var log = _f.Lines;
        // Held in a variable because RemoveSink below needs the same delegate. The prefix keeps
        // other log text out of the exact comparison.
        Action<LogLevel, string> countLines = (_, text) => { if (text.StartsWith("reward service: rewarded ads watched")) log.Add(text); };
        Log.AddSink(countLines);
        _f.StartAds();
        log.Clear();
        _f.Canvas.showPopupDiamondStore();
        _f.Advance(0.5);
        var store = _f.Canvas.GOCache[nameof(PopupDiamondStore)].GetComponent<PopupDiamondStore>()!;
        var item = store.listItem[0];
        var storeCounter = UIDiamondDirector.instance!;
        Assert.True(storeCounter.Node.ActiveInHierarchy);

        // Skipped or failed: the ad never reports success.
        item.onClickButtonPurchase();
        Assert.Equal(new[] { "show_ad service=Mediation format=Rewarded", "request_watch_rewarded_ad item_id=diamond_free" }, log);
        // Closing without granting the reward leaves both the balance and the watched count at 0.
        _f.Ads.closeRewarded();
        _f.Advance(1.0);
        Assert.Equal(0, DiamondHelper.diamonds);
        Assert.Equal(0, _f.RewardService.watchedAdCount);

        log.Clear();
        item.onClickButtonPurchase();
        _f.Ads.grantReward();
        _f.Ads.closeRewarded();
        _f.Advance(0.1);
        Assert.Equal(1000, DiamondHelper.diamonds);
        Assert.Equal(1000, Prefs.GetInt("diamonds"));
        // The order matters as well as the content: the diamonds are added before the ad's success
        // is reported.
        Assert.Equal(new[]
        {
            "show_ad service=Mediation format=Rewarded", "request_watch_rewarded_ad item_id=diamond_free",
            "add_Diamond amount=#1000 item_type=Shop item_id=DiamondFree", "reward service: rewarded ads watched 1",
            "watch_rewarded_ad_success item_id=diamond_free",
        }, log);
        Log.RemoveSink(countLines);

        _f.Advance(2.5);
        Assert.Equal("1,000", storeCounter.textValueUI!.Text);
    }
}
