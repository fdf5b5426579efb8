using QUELBRIX;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Board;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens;
using Tallyfold.Game.Screens.Play;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Popups;

/// <summary>
/// The game booted through the title into a run (or left on the title), with a scripted game service, so
/// that a test can make one of the run's pop-ups with its Create, set its callbacks and open it.
/// </summary>
public sealed class PopupHost : IDisposable
{
    public HeadlessHost Host { get; }
    public FakeGameService Games { get; } = new();

    /// <param name="seed">changes the record before it loads.</param>
    /// <param name="play">false: stay on the title scene.</param>
    /// <param name="ads">the ad network; null: the scripted one.</param>
    /// <param name="dataFolder">null: a fresh folder, removed at the end.</param>
    public PopupHost(Action<Userdata> seed = null, bool play = true, string language = "en", Func<IAdService> ads = null, string dataFolder = null)
    {
        Host = new HeadlessHost(dataFolder, language: language, services: Title.MenuHost.Services(Games, ads));
        Host.Runtime.Prefs.SetInt(PrefKeys.TUTORIAL, 6);
        // Korea's terms were accepted, so every language starts on the title.
        Host.Runtime.Prefs.SetInt(PrefKeys.TERMS, 1);
        // A fresh data folder has no stored record: the one in memory is the one the game goes on with.
        seed?.Invoke(Data);
        Assert.True(Host.RunUntil(() => Host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName, 20), "start-up never reached the title");
        Host.Step();
        if (!play) return;
        SceneManager.Instance.LoadScene(QZR_SCENE.PLAY);
        Assert.True(Host.RunUntil(() => Session != null && BlockController.Instance?.IsMoveable.Value == true, 20), "the run never began");
        // Coins land on the play screen's counter; a stand-in until the play screen is there.
        if (Session.CoinObject == null)
        {
            var layer = Runtime.AddRoot(new Layer("CoinTarget", LayerSpace.Screen, SortOrders.Hud));
            Session.CoinObject = layer.AddChild(new Node("Coin") { Position = new System.Numerics.Vector2(300, 600) });
        }
    }

    public Runtime Runtime => Host.Runtime;
    public PlaySceneManager Session => PlaySceneManager.Instance;
    public Userdata Data => UserDataManager.Instance.data;
    public ScriptedAdService Ads => (ScriptedAdService)AdsController.Instance.Service;
    public AlertCanvasController Alert => AlertCanvasController.Instance;
    public int BackDepth => BackButtonManager.Instance.Count;

    /// <summary>Makes a screen and lets it start (it binds its buttons and subscribes on its first frame).</summary>
    public T Make<T>(Func<Runtime, T> create) where T : CanvasController
    {
        var screen = create(Runtime);
        Host.Step();
        return screen;
    }

    /// <summary>Presses and releases over the element, as the player would.</summary>
    public void Tap(Node node)
    {
        Assert.True(node.ActiveInHierarchy, node.Name + " is not on screen");
        Host.Tap(node);
    }

    public void Back() => Host.PressBack();

    public int Played(string clip) => Host.Audio.Played.Count(p => p == clip);
    public int Clicks => Played("_click");

    public int Events(string name, string parameter, string value) =>
        Host.Analytics.Events.Count(e => e.Event == name && e.Parameter == parameter && e.Value == value);

    public bool Logged(string line) => Host.Log.Lines.Any(l => l.Message == line);

    /// <summary>The record as it is stored now.</summary>
    public Userdata Saved()
    {
        var stored = Runtime.Prefs.GetString(Encoder.EncryptAES(UserDataManager.SAVE_KEY), null);
        Assert.NotNull(stored);
        return Userdata.GetFromJson(Encoder.DecryptAES(stored));
    }

    /// <summary>Runs until the coins reach <paramref name="coins"/>; flying coins land within a few seconds.</summary>
    public void WaitForCoins(int coins) =>
        Assert.True(Host.RunUntil(() => Data.coin.Value == coins, 6), $"coins stayed at {Data.coin.Value}, not {coins}");

    /// <summary>The alert on screen, by catalogue name, or null.</summary>
    public string AlertShown() => Host.Dump()["alert"]?.GetValue<string>();

    /// <summary>Answers the alert on screen.</summary>
    public void Answer(bool yes)
    {
        Assert.NotNull(AlertShown());
        Tap(yes ? (Alert._yesButton.ActiveSelf ? Alert._yesButton : Alert._okButton) : Alert._noButton);
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
