using Tallyfold.Desktop;
using Tallyfold.Desktop.Cloud;
using Tallyfold.Engine;
using Tallyfold.Game.Data;
using Tallyfold.Game.Flow;
using Tallyfold.Game.Screens.Menu;
using Tallyfold.Game.Services;
using Tallyfold.Testing;

namespace Tallyfold.Tests.Cloud;

/// <summary>
/// One computer of a player with cloud saving on: a data folder and the desktop's cloud over a store file
/// that other computers may share. Each <see cref="Start"/> is a launch of the game on that folder and
/// store; disposing it quits (the folder stays, for the next launch).
/// </summary>
public sealed class CloudDevice : IDisposable
{
    public string Folder { get; }
    public string Store { get; }
    public DesktopCloud Cloud { get; private set; }
    public HeadlessHost Host { get; private set; }

    /// <summary>Scripted cloud services in place of the desktop's (their documents outlive a launch), or null.</summary>
    public ScriptedCloudServices Scripted { get; }

    private CloudDevice(string folder, string store, ScriptedCloudServices scripted = null)
    {
        Folder = folder;
        Store = store;
        Scripted = scripted;
    }

    /// <summary>
    /// A player who finished the tutorial, accepted the terms and switched cloud saving on; <paramref name="playerOf"/>
    /// makes this computer sign in as that other computer's player (as a link would).
    /// </summary>
    public static void Prepare(string folder, bool cloudSave = true, string playerOf = null)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"),
            "{\"version\":1,\"ints\":{\"TUTORIAL\":6,\"TERMS\":1,\"isCloudSave\":" + (cloudSave ? 1 : 0) + "},\"floats\":{},\"texts\":{}}");
        if (playerOf != null)
            File.Copy(Path.Combine(playerOf, DesktopGameService.PlayerIdFileName), Path.Combine(folder, DesktopGameService.PlayerIdFileName), overwrite: true);
    }

    /// <summary>Launches the game and waits for the title and for the cloud's first read to be answered (start-up itself waits for it only so long).</summary>
    public static CloudDevice Start(string folder, string store, ScriptedCloudServices scripted = null)
    {
        var d = new CloudDevice(folder, store, scripted);
        d.Launch(services => new HeadlessHost(folder, services: services));
        Assert.True(d.StepUntil(() => d.Host.Runtime.Scenes.CurrentName == GameBoot.TitleSceneName && d.Title != null && !d.User.IsReadingCloud),
            "the game never reached the title");
        d.Host.Step(2);
        return d;
    }

    /// <summary>Sets the desktop's cloud up for a host that <paramref name="makeHost"/> boots (a board host, say).</summary>
    public static CloudDevice With(string folder, string store, Func<GameServices, HeadlessHost> makeHost)
    {
        var d = new CloudDevice(folder, store);
        d.Launch(makeHost);
        return d;
    }

    private void Launch(Func<GameServices, HeadlessHost> makeHost)
    {
        var services = HeadlessHost.ScriptedServices();
        if (Scripted != null)
        {
            services = services with { GameService = new ScriptedGameService(), Cloud = () => Scripted };
        }
        else
        {
            var cloud = Cloud = new DesktopCloud(Folder, Store);
            services = services with { GameService = cloud.GameService, Cloud = () => cloud.Services };
        }
        Host = makeHost(services);
    }

    public UserDataManager User => UserDataManager.Instance;
    public Userdata Data => User.data;
    public TitleCanvasController Title => Host.Runtime.FindObject<TitleCanvasController>();

    /// <summary>Steps with a moment between frames for the store's worker thread; a bound on frames, not a time limit.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 20_000) => Host.StepUntilWithWorkers(done, maxFrames);

    /// <summary>Waits until the game agreed with the document and every save reached it.</summary>
    // Agreed first: between the sign-in's answer and the read's (or the first upload's) nothing is pending yet, and nothing sent.
    public void WaitForSends() =>
        Assert.True(StepUntil(() => FirestoreManager.Instance.User != null && User.snapData != null && !User.CloudSends.Pending && !User.CloudSends.InFlight),
            "the saves never reached the document");

    /// <summary>The player's document as the store holds it.</summary>
    public Dictionary<string, object> Document()
    {
        // The title may come before the sign-in's answer and the first upload (start-up waits for the cloud only so long).
        Dictionary<string, object> document = null;
        StepUntil(() =>
        {
            var id = FirestoreManager.Instance.User?.UserId;
            if (id == null) return false;
            document = Scripted != null ? Scripted.GetDocument("users", id) : Wait.For(Cloud.Store.GetDocumentAsync("users", id));
            return document != null && document.ContainsKey("coin");
        });
        Assert.NotNull(document);
        return document;
    }

    public static long ValueOf(Dictionary<string, object> document, string member) =>
        (long)((Dictionary<string, object>)document[member])["Value"];

    public void Dispose()
    {
        Host?.Dispose();
        Cloud?.Dispose();
    }
}
