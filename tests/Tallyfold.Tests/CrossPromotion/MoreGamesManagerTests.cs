/*
 * Drives the cross-promotion manager from fetching its list to opening a store page, with scripted
 * web answers and frames stepped by hand. Each test builds its own rig, sets up the answers and
 * the device, and then calls Start, because the list and its icons are requested from there. The
 * checks follow the data: the list, the icons and their cache, the country, deny and rate rules
 * that choose what shows, and the tap on a tile. Tests of what outlives a run use two rigs, one
 * after the other, over the same data folder.
 */
using QUELBRIX.QMoreGames;
using Tallyfold.Engine;
using Tallyfold.Game.Services.CrossPromotion;
using Tallyfold.Tests.Share;
using static Tallyfold.Tests.CrossPromotion.CrossPromotionRig;

namespace Tallyfold.Tests.CrossPromotion;

public class MoreGamesManagerTests
{
    [Fact]
    public void With_no_address_nothing_is_fetched_the_list_stays_empty_and_that_is_logged_once()
    {
        using var cp = new CrossPromotionRig(listUrl: "");
        var m = cp.Start();
        // A later scene brings its copy: it neither fetches nor logs.
        Assert.Same(m, QMoreGamesManager.Create(cp.Rig.Runtime));
        // These frames give a second fetch or log line time to appear before the counts are read.
        cp.Rig.Step(2);

        Assert.Empty(cp.Web.Requested);
        Assert.False(m.IsLoadComplete);
        Assert.Equal(1, cp.Rig.CountLogged("[[QMoreGamesManager]] no list address is set"));
        Assert.False(m.Show(true));
        // With no list loaded, Show gives false without this line. The line belongs to a list that
        // has loaded but is barred by the rules.
        Assert.False(cp.Rig.Logged("not shown"));
    }

    [Fact]
    public void A_good_list_loads_its_icons_caches_them_inside_the_cache_folder_and_shows_with_rate_100()
    {
        using var cp = new CrossPromotionRig();
        cp.ServeList(List(100, "", Entry(1), Entry(2), Entry(3)));
        var m = cp.Start();

        // The two flags are separate: this one tells that the list was read, the next that its
        // icons have been tried.
        Assert.True(m.IsLoadComplete);
        Assert.True(m.IsLoadImageComplete);
        Assert.Equal(1, cp.Web.Count(ListUrl));
        for (int i = 1; i <= 3; i++)
        {
            Assert.Equal(1, cp.Web.Count(IconUrl(i)));
            var file = m.CacheFileOf(IconUrl(i));
            // The separator at the end matters: without it a sibling folder such as "moregames2"
            // would pass the check.
            Assert.StartsWith(Path.Combine(cp.Rig.DataFolder, "moregames") + Path.DirectorySeparatorChar, file);
            Assert.Equal(TestImages.Png(64, 64, (byte)i), File.ReadAllBytes(file));
            // Images is keyed by the icon's full address, and the tiles checked below take their
            // sprite from the same table.
            Assert.Equal(QMoreGamesManager.SpriteOf(IconUrl(i)), m.Images[IconUrl(i)]);
        }
        Assert.Equal(3, m.Canvas.AppCount);
        Assert.All(m.Canvas.ActiveApps, a => Assert.Equal(m.Images[a._info.img_url], a.icon.Sprite));

        // A rate of 100 and an empty deny list leave nothing to chance, so a single call is
        // enough.
        Assert.True(m.Show(true));
        Assert.True(m.Canvas.IsShow);
        Assert.Equal("More Games", m.Canvas.TitleText.Content);
        m.Show(false);
        Assert.False(m.Canvas.IsShow);
    }

    [Fact]
    public void A_cached_icon_is_never_fetched_again_and_a_damaged_copy_is_fetched_once_more()
    {
        // Both rigs share this folder, as two runs on one device would. The GUID keeps it apart
        // from the folders of other tests.
        var folder = Path.Combine(Path.GetTempPath(), "tallyfold-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            string damaged;
            // The first rig is disposed before the file is damaged, so the change falls between
            // two runs. The path is taken inside, while that rig's manager is still there to ask.
            using (var first = new CrossPromotionRig(dataFolder: folder))
            {
                first.ServeList(List(100, "", Entry(1), Entry(2)));
                first.Start();
                Assert.Equal(1, first.Web.Count(IconUrl(1)));
                damaged = first.Manager.CacheFileOf(IconUrl(2));
            }
            // Three bytes are too few for a picture header, so the copy must be refused although a
            // file of the right name exists.
            File.WriteAllBytes(damaged, new byte[] { 1, 2, 3 });

            using var second = new CrossPromotionRig(dataFolder: folder);
            second.ServeList(List(100, "", Entry(1), Entry(2)));
            var m = second.Start();

            Assert.True(m.IsLoadImageComplete);
            // The intact icon costs no request and the damaged one exactly one, after which its
            // file holds the good bytes again.
            Assert.Equal(0, second.Web.Count(IconUrl(1)));
            Assert.Equal(1, second.Web.Count(IconUrl(2)));
            Assert.True(second.Rig.Logged("is not usable; fetching it again"));
            Assert.Equal(TestImages.Png(64, 64, 2), File.ReadAllBytes(damaged));
        }
        finally
        {
            // The second rig is declared inside the try block, so it is disposed before its folder
            // is deleted, also when a check fails.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_icon_named_as_a_jpeg_is_cached_under_that_name_holding_png_data_and_read_from_there_next_time()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tallyfold-cache-" + Guid.NewGuid().ToString("N"));
        const string jpeg = "https://cdn.games.example/icons/cover.jpg";
        try
        {
            using (var first = new CrossPromotionRig(dataFolder: folder))
            {
                first.Web.Serve(ListUrl, List(100, "", Entry(1, icon: jpeg)));
                first.Web.Serve(jpeg, TestImages.Jpeg(120, 90));
                var m = first.Start();
                var file = m.CacheFileOf(jpeg);
                // The cached name keeps the ending from the address while the content is PNG, so
                // the kind of a cached file has to be read from its header and not from its name.
                Assert.EndsWith("_cover.jpg", file);
                Assert.True(ImageHeader.TryRead(File.ReadAllBytes(file), out var kind, out int w, out int h));
                Assert.Equal((ImageKind.Png, 120, 90), (kind, w, h));
            }
            using var second = new CrossPromotionRig(dataFolder: folder);
            second.Web.Serve(ListUrl, List(100, "", Entry(1, icon: jpeg)));
            Assert.True(second.Start().IsLoadImageComplete);
            // No request in the second run shows that PNG data under a .jpg name passes the check
            // on cached files.
            Assert.Equal(0, second.Web.Count(jpeg));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The first column picks what goes wrong with the second game's icon: 404 is a failed request,
    /// 0 a web page in place of a picture, 1 a header with a huge size, and 2 a picture that does
    /// not decode. The second column is the log text that this fault must leave.
    /// </summary>
    [Theory]
    [InlineData(404, "GET https://cdn.games.example/icons/game2.png failed: HTTP 404")]
    [InlineData(0, "the icon from https://cdn.games.example/icons/game2.png is not a PNG or JPEG picture")]
    [InlineData(1, "claims 50000 x 50000 pixels")]
    [InlineData(2, "could not be decoded")]
    public void An_icon_that_never_loads_is_tried_a_bounded_number_of_times_and_its_game_shows_a_placeholder(int fault, string line)
    {
        using var cp = new CrossPromotionRig();
        cp.ServeList(List(100, "", Entry(1), Entry(2)));
        switch (fault)
        {
            case 404: cp.Web.Fail(IconUrl(2), 404); break;
            case 0: cp.Web.Serve(IconUrl(2), "<html>not found</html>"); break;
            case 1: cp.Web.Serve(IconUrl(2), TestImages.Png(50000, 50000)); break;
            // The size is an ordinary 64 x 64, so the header check lets it through and the failure
            // comes from the decoding.
            case 2: cp.Web.Serve(IconUrl(2), TestImages.Png(64, 64, 0xEE)); break;
        }
        var m = cp.Start();

        Assert.True(m.IsLoadComplete);
        // True although one icon is missing: the flag waits for a first try of every icon, not for
        // success, so one broken address cannot hold back the list.
        Assert.True(m.IsLoadImageComplete);
        Assert.Equal(2, m.Canvas.AppCount);
        Assert.True(cp.Rig.Logged(line));
        Assert.True(cp.Rig.Logged("1 of 2 icons did not load yet"));
        var broken = m.Canvas.ActiveApps.Single(a => a._info.img_url == IconUrl(2));
        Assert.Equal(QMoreGamesApp.PLACEHOLDER_ICON, broken.icon.Sprite);
        Assert.True(m.Show(true));

        // 1200 frames let the retries run out. The number of requests must then equal the limit,
        // and the icon that loaded must not have been asked for again.
        cp.Rig.Step(60 * 20);
        Assert.Equal(QMoreGamesManager.MAX_ICON_ATTEMPTS, cp.Web.Count(IconUrl(2)));
        Assert.Equal(1, cp.Web.Count(IconUrl(1)));
        Assert.True(cp.Rig.Logged($"did not load after {QMoreGamesManager.MAX_ICON_ATTEMPTS} tries"));
        Assert.Equal(QMoreGamesApp.PLACEHOLDER_ICON, broken.icon.Sprite);
        // A failed icon leaves no file behind that a later run could take for its cached copy.
        Assert.False(File.Exists(m.CacheFileOf(IconUrl(2))));
    }

    /// <summary>
    /// A positive number is the HTTP status the list request fails with. The -1 is just a marker
    /// for the other branch, where the answer arrives but its JSON is cut off.
    /// </summary>
    [Theory]
    [InlineData(500)]
    [InlineData(-1)]
    public void A_list_that_does_not_arrive_or_does_not_read_is_never_shown_and_the_game_goes_on(int status)
    {
        using var cp = new CrossPromotionRig();
        if (status > 0) cp.Web.Fail(ListUrl, status);
        else cp.Web.Serve(ListUrl, "{\"rate\": 100, \"packages\": [{\"aos_package\": \"com.x.y\"");
        var m = cp.Start();

        Assert.False(m.IsLoadComplete);
        Assert.False(m.Show(true));
        Assert.False(cp.Rig.Logged("not shown"));
        // The one request is the list itself: it is not retried here, and without it there are no
        // icon addresses to ask for.
        Assert.Single(cp.Web.Requested);
        Assert.True(cp.Rig.Logged(status > 0 ? "failed: HTTP 500" : "the list is not JSON"));
    }

    [Fact]
    public void A_list_held_back_by_the_network_waits_without_blocking_and_loads_when_it_arrives()
    {
        using var cp = new CrossPromotionRig();
        cp.ServeList(List(100, "", Entry(1)));
        cp.Web.Hold(ListUrl);
        // Ten frames pass while the answer is held back, so waiting for it does not stop the game.
        var m = cp.Start(frames: 10);
        Assert.False(m.IsLoadComplete);
        Assert.Equal(1, m.PendingRequests);

        cp.Web.Release(ListUrl);
        // Three frames cover both steps that remain, reading the list and loading the icon it
        // names.
        cp.Rig.Step(3);
        Assert.True(m.IsLoadImageComplete);
    }

    /// <summary>
    /// The last two flags of the log line tell whether the deny list names this game and whether
    /// the rate let it through. In the first row the game is denied at a rate of 100, giving "True
    /// True"; in the second it is not denied but the rate is 0, giving "False False". Null stands
    /// for the row that shows and logs no refusal.
    /// </summary>
    [Theory]
    [InlineData("com.a.other|com.tallyfold.game", 100, false, "True True")]
    [InlineData("com.a.other", 0, false, "False False")]
    [InlineData("", 100, true, null)]
    public void The_deny_list_and_the_rate_decide_whether_it_shows(string deny, int rate, bool shown, string reasons)
    {
        using var cp = new CrossPromotionRig();
        cp.ServeList(List(rate, deny, Entry(1)));
        var m = cp.Start();
        // At the rates 0 and 100 the answer must be the same in all twenty rounds, and each
        // refusal logs one line, hence the count of 20 below.
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(shown, m.Show(true));
            m.Show(false);
        }
        if (reasons != null) Assert.Equal(20, cp.Rig.CountLogged("[[QMoreGamesManager]] not shown: US True " + reasons));
    }

    [Fact]
    public void A_rate_of_half_is_drawn_anew_at_every_request()
    {
        using var cp = new CrossPromotionRig();
        cp.ServeList(List(50, "", Entry(1)));
        var m = cp.Start();
        // With independent draws at one half, 200 equal answers have a chance of 1 in 2 to the
        // power 199, so the test needs no fixed seed.
        var answers = Enumerable.Range(0, 200).Select(_ => m.Show(true)).ToList();
        Assert.Contains(true, answers);
        Assert.Contains(false, answers);
    }

    [Fact]
    public void Twelve_allowed_games_show_eight_in_random_order_without_the_running_game()
    {
        var orders = new HashSet<string>();
        for (int run = 0; run < 4; run++)
        {
            using var cp = new CrossPromotionRig();
            var games = Enumerable.Range(1, 12).Select(i => Entry(i)).ToList();
            // Index 4 is the fifth game. With the running game's own id it must be left out, so 11
            // candidates remain for the 8 places.
            games[4]["aos_package"] = SelfId;
            cp.ServeList(List(100, "", games.ToArray()));
            // Seeded before Start, because the choice and its order are drawn while the tiles are
            // built. The seeds 0 to 3 make the four runs repeatable.
            cp.Rig.Runtime.Random.Reseed(run);
            cp.Start();

            var shown = cp.Shown();
            Assert.Equal(8, shown.Count);
            Assert.Equal(8, shown.Distinct().Count());
            Assert.DoesNotContain(SelfId, shown);
            // The tile that serves as the template must stay hidden, or it would stand among the
            // eight as an extra one.
            Assert.False(cp.Manager.Canvas._appTemplate.ActiveSelf);
            orders.Add(string.Join(",", shown));
        }
        // One fixed order would leave a single entry in the set, however many runs were made.
        Assert.True(orders.Count > 1);
    }

    /// <summary>
    /// An allow list bars the countries it does not name, a deny list bars those it names, and an
    /// empty one bars nobody. A game must pass all four, the iOS ones on other platforms too: "US"
    /// fails on an iosAllow of "JP", while "HK" passes "US|HK", "HK" and a deny of "CZ".
    /// </summary>
    [Theory]
    [InlineData("US", "KR|JP", "", "", "", false)]
    [InlineData("KR", "KR|JP", "", "", "", true)]
    [InlineData("US", "", "US", "", "", false)]
    [InlineData("US", "", "KR", "", "", true)]
    [InlineData("US", "", "", "JP", "", false)]
    [InlineData("US", "", "", "", "US|GB", false)]
    [InlineData("HK", "US|HK", "", "HK", "CZ", true)]
    [InlineData("HK", "CZ", "", "", "", false)]
    public void Every_one_of_the_four_country_lists_applies_on_every_platform(string country, string allow, string deny, string iosAllow, string iosDeny, bool listed)
    {
        using var cp = new CrossPromotionRig();
        // A stored code is used before the device language, so setting it ahead of Start fixes the
        // country of this row.
        cp.Rig.Runtime.Prefs.SetString("CountryCode", country);
        cp.ServeList(List(100, "", Entry(1, allow, deny, iosAllow, iosDeny), Entry(2)));
        cp.Start();

        Assert.Equal(country, cp.Manager.CountryCode);
        Assert.Equal(listed, cp.Shown().Contains("com.example.game1"));
        // The second game has no country strings and shows in every row, which proves that the
        // list was built when the first is absent.
        Assert.Contains("com.example.game2", cp.Shown());
    }

    /// <summary>
    /// The language decides and not the region: "en-GB" gives US, and both "zh-Hant-TW" and
    /// "zh-Hans" give CN. A language without an entry, such as "sw", and an empty culture fall back
    /// to US. These are the codes the list's country strings are compared with, so changing one
    /// changes which games show.
    /// </summary>
    [Theory]
    [InlineData("cs-CZ", "HK")]
    [InlineData("ko-KR", "KR")]
    [InlineData("ja", "JP")]
    [InlineData("en-GB", "US")]
    [InlineData("el-GR", "JR")]
    [InlineData("bg", "BJ")]
    [InlineData("sr-Latn-RS", "SP")]
    [InlineData("fo-FO", "FU")]
    [InlineData("zh-Hant-TW", "CN")]
    [InlineData("zh-Hans", "CN")]
    [InlineData("nb-NO", "NO")]
    [InlineData("sw-KE", "US")]
    [InlineData("", "US")]
    public void The_country_code_comes_from_the_device_language_as_the_table_lists_it(string culture, string code)
    {
        using var cp = new CrossPromotionRig(language: culture);
        Assert.Equal(code, cp.Start().CountryCode);
        // The code is also stored at the first start, and later starts read it from there.
        Assert.Equal(code, cp.Rig.Runtime.Prefs.GetString("CountryCode"));
    }

    [Fact]
    public void A_Czech_device_keeps_HK_after_the_device_language_changes()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tallyfold-country-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first run stores HK. On its own ja-JP would give JP, so an HK in the second run
            // can only come from the preferences in the shared folder.
            using (var first = new CrossPromotionRig(language: "cs-CZ", dataFolder: folder)) Assert.Equal("HK", first.Start().CountryCode);
            using var second = new CrossPromotionRig(language: "ja-JP", dataFolder: folder);
            Assert.Equal("HK", second.Start().CountryCode);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_game_without_an_icon_counts_as_loaded_and_shows_the_placeholder()
    {
        using var cp = new CrossPromotionRig();
        cp.ServeList(List(100, "", Entry(1, icon: "")));
        var m = cp.Start();
        Assert.True(m.IsLoadImageComplete);
        Assert.Equal(QMoreGamesApp.PLACEHOLDER_ICON, Assert.Single(m.Canvas.ActiveApps).icon.Sprite);
        // The list is the only request: an empty icon address is never fetched, and its icon
        // counts as done at once.
        Assert.Single(cp.Web.Requested);
    }

    [Fact]
    public void A_list_whose_games_are_all_barred_here_does_not_open_an_empty_pop_up()
    {
        using var cp = new CrossPromotionRig();
        // The country here is US. The first game allows just KR and the second denies US, so
        // neither is left.
        cp.ServeList(List(100, "", Entry(1, allow: "KR"), Entry(2, iosDeny: "US")));
        var m = cp.Start();
        Assert.True(m.IsLoadImageComplete);
        Assert.Equal(0, m.Canvas.AppCount);
        Assert.False(m.Show(true));
        // The list has loaded, so the refusal is logged. Its last flags say not denied and let
        // through by the rate, which leaves the empty pop-up as the reason.
        Assert.True(cp.Rig.Logged("not shown: US True False True"));
    }

    [Fact]
    public void A_tap_opens_the_App_Store_web_page_a_tenth_of_a_second_later_through_the_url_rules()
    {
        using var cp = new CrossPromotionRig();
        var androidOnly = Entry(2);
        // Without an App Store id the game still has its package, so it stays in the list but has
        // no page to open on this platform.
        androidOnly["ios_appid"] = "";
        cp.ServeList(List(100, "", Entry(1), androidOnly));
        var m = cp.Start();
        int clicks = 0;
        m.SetActions(null, () => clicks++);
        Assert.True(m.Show(true));
        cp.Rig.Step(12);

        var one = m.Canvas.ActiveApps.Single(a => a._info.aos_package == "com.example.game1");
        cp.Rig.Tap(one);
        // The action runs at the tap itself, while the page opens after a delay that the six
        // frames below cover.
        Assert.Equal(1, clicks);
        Assert.Empty(cp.Rig.Platform.OpenedUrls);
        cp.Rig.Step(6);
        Assert.Equal(new[] { "https://apps.apple.com/app/id100001?mt=8" }, cp.Rig.Platform.OpenedUrls);

        var two = m.Canvas.ActiveApps.Single(a => a._info.aos_package == "com.example.game2");
        cp.Rig.Tap(two);
        cp.Rig.Step(6);
        // Still just the address from the first tap: a game without a page for this platform logs
        // a line and opens nothing.
        Assert.Single(cp.Rig.Platform.OpenedUrls);
        Assert.True(cp.Rig.Logged("[[QMoreGamesApp]] no store page for com.example.game2 on this platform"));
    }

    [Fact]
    public void On_Android_the_store_link_is_the_market_address_and_installed_games_are_marked()
    {
        using var cp = new CrossPromotionRig(platformKind: "Android");
        var bridge = new RecordingAndroidBridge();
        bridge.Installed.Add("com.example.game2");
        // The bridge has to be in place before Start, because the check for installed games runs
        // while the tiles are built.
        cp.Rig.Provide(s => s with { AndroidBridge = bridge });
        cp.ServeList(List(100, "", Entry(1), Entry(2)));
        var m = cp.Start();

        var installed = m.Canvas.ActiveApps.Single(a => a._info.aos_package == "com.example.game2");
        var other = m.Canvas.ActiveApps.Single(a => a._info.aos_package == "com.example.game1");
        Assert.True(installed.gotit.ActiveSelf);
        // An installed game is dimmed to half opacity as well as marked, so both have to change
        // together.
        Assert.Equal(0.5f, installed.icon.Color.A);
        Assert.False(other.gotit.ActiveSelf);
        Assert.Equal("market://details?id=com.example.game1", other.StorePageUrl());
    }

    [Fact]
    public void A_package_manager_error_is_logged_and_the_game_counts_as_not_installed()
    {
        using var cp = new CrossPromotionRig(platformKind: "Android");
        // The exception comes up while a tile is being built. It must be caught there, or the list
        // would lose a game over a mark.
        cp.Rig.Provide(s => s with { AndroidBridge = new RecordingAndroidBridge { PackageManagerThrows = true } });
        cp.ServeList(List(100, "", Entry(1)));
        var m = cp.Start();
        Assert.False(Assert.Single(m.Canvas.ActiveApps).gotit.ActiveSelf);
        // The logged text joins "exception" and the message without a space, and the check relies
        // on that form.
        Assert.True(cp.Rig.Logged("exceptionpackage manager unavailable"));
    }

    [Fact]
    public void Actions_given_twice_run_twice_per_tap_as_appended()
    {
        using var cp = new CrossPromotionRig();
        cp.ServeList(List(100, "", Entry(1)));
        var m = cp.Start();
        int clicks = 0;
        // SetActions adds to the actions already there instead of replacing them, so two calls
        // make one tap count twice. A caller that must run its action once per tap has to pass it
        // once.
        m.SetActions(null, () => clicks++);
        m.SetActions(null, () => clicks++);
        m.Show(true);
        cp.Rig.Step(12);
        cp.Rig.Tap(Assert.Single(m.Canvas.ActiveApps));
        Assert.Equal(2, clicks);
    }
}
