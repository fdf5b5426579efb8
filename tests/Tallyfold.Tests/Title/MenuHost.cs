using QUELBRIX;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Game.Services;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Title;

/// <summary>
/// The game booted to the title scene, with the record seeded before it loads (a fresh data folder keeps the
/// record in memory), a scripted ad network and a scripted game service.
/// </summary>
public sealed class MenuHost : IDisposable
{
    public HeadlessHost Host { get; }
    public FakeGameService Games { get; } = new();

    /// <summary>The game's wall clock, from <see cref="TestClock.Start"/>.</summary>
    public ManualClock Clock { get; } = new(TestClock.Start);

    /// <param name="seed">changes the record before it loads.</param>
    /// <param name="dataFolder">null: a fresh folder.</param>
    /// <param name="ads">the ad network; null: the scripted one.</param>
    public MenuHost(Action<Userdata> seed = null, string language = "en", string dataFolder = null, Func<IAdService> ads = null)
    {
        Host = new HeadlessHost(dataFolder, language, services: Services(Games, ads));
        Host.Runtime.WallClock = Clock;
        Host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
        // A returning player, who has answered the terms where they are asked (Korean).
        Host.Runtime.Prefs.SetInt(PrefKeys.TERMS, 1);
        seed?.Invoke(UserDataManager.Instance.data);
        Assert.True(Host.RunUntil(() => Host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 10), "never reached the title");
        Host.Step(2);
        // As a record of an earlier run would be: stored, so that a test can tell what a screen saved.
        UserDataManager.Instance.Save();
    }

    /// <summary>The scripted services with this game service and, when given, this ad network.</summary>
    internal static GameServices Services(IGameService games, Func<IAdService> ads)
    {
        var services = HeadlessHost.ScriptedServices() with { GameService = games };
        return ads == null ? services : services with { Ads = ads };
    }

    public Runtime Runtime => Host.Runtime;
    public Userdata Data => UserDataManager.Instance.data;
    public TitleCanvasController Title => Runtime.FindObject<TitleCanvasController>();
    public BoostCanvasController Boost => Runtime.FindObject<BoostCanvasController>();
    public StoreCanvasController Store => StoreCanvasController.Instance;
    public AlertCanvasController Alert => AlertCanvasController.Instance;
    public ScriptedAdService Ads => (ScriptedAdService)AdsController.Instance.Service;
    public ReactiveTimer FreeCoins => GameManager.Instance.EnableAdsCoin100;

    /// <summary>Presses and releases over the element, as the player would.</summary>
    public void Tap(Node node)
    {
        Assert.True(node.ActiveInHierarchy, node.Name + " is not on screen");
        Host.Tap(node);
    }

    public int Played(string clip) => Host.Audio.Played.Count(p => p == clip);
    public int Clicks => Played("_click");

    public int Events(string name, string value) => Host.Analytics.Events.Count(e => e.Event == name && e.Value == value);

    /// <summary>The record as it is stored now.</summary>
    public Userdata Saved()
    {
        var stored = Runtime.Prefs.GetString(Encoder.EncryptAES(UserDataManager.SAVE_KEY), null);
        Assert.NotNull(stored);
        return Userdata.GetFromJson(Encoder.DecryptAES(stored));
    }

    /// <summary>Runs until the coins reach <paramref name="coins"/> (flying coins land within a few seconds).</summary>
    public void WaitForCoins(int coins) => Assert.True(Host.RunUntil(() => Data.coin.Value == coins, 6), $"coins stayed at {Data.coin.Value}, not {coins}");

    /// <summary>The alert on screen, by catalogue name, or null.</summary>
    public string AlertShown() => Host.Dump()["alert"]?.GetValue<string>();

    public void Dispose()
    {
        Host.Dispose();
    }
}
