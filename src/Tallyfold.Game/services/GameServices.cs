using QUELBRIX.QMoreGames;
using Tallyfold.Engine;
using Tallyfold.Game.Ads;
using Tallyfold.Game.Daily;
using Tallyfold.Game.Data;
using Tallyfold.Game.Screens.Watch;
using Tallyfold.Game.Services.CrossPromotion;
using Tallyfold.Game.Services.Platform;

namespace Tallyfold.Game.Services;

/// <summary>
/// Everything the host provides to the game, handed to <see cref="GameBoot.Start"/> in one piece. The ad
/// network and the game service are required; every other service may be left out, and the game then
/// goes without it (no cloud saving, no device link, no in-app review, the network's own web client).
/// </summary>
public sealed record GameServices
{
    /// <summary>Makes the advertising network when the ads controller is created. Required.</summary>
    public Func<IAdService> Ads { get; init; }

    /// <summary>Sign-in, leaderboards and score reports. Required (<see cref="OfflineGameService"/> for none).</summary>
    public IGameService GameService { get; init; }

    /// <summary>Makes the cloud services when the cloud manager is created; null: the platform offers no cloud saving.</summary>
    public Func<ICloudServices> Cloud { get; init; }

    /// <summary>Codes that link devices; null where the platform offers none.</summary>
    public IDeviceLink DeviceLink { get; init; }

    /// <summary>Makes the in-app review service; null: <see cref="UnavailableReviewService"/>.</summary>
    public Func<IInAppReviewService> Review { get; init; }

    /// <summary>Makes the cross-promotion's web client; null: the network (<see cref="HttpWebClient"/>).</summary>
    public Func<IWebClient> WebClient { get; init; }

    /// <summary>Decodes the cross-promotion's icons; null: no icon can load, and the list never shows.</summary>
    public ITextureDecoder Textures { get; init; }

    /// <summary>The Android host's bridge; null elsewhere (the Android paths then log and do nothing).</summary>
    public IAndroidBridge AndroidBridge { get; init; }

    /// <summary>Where analytics events go; null: nowhere.</summary>
    public IAnalyticsSink Analytics { get; init; }

    /// <summary>The publisher values of the build; null: the defaults (<see cref="BuildSettings"/>).</summary>
    public BuildSettings Build { get; init; }

    /// <summary>An iOS host's haptic generators; null elsewhere.</summary>
    public IiOSHapticBridge IosHaptics { get; init; }

    /// <summary>An iOS host's tracking prompt; null elsewhere.</summary>
    public Action IosTrackingPrompt { get; init; }

    /// <summary>The daily run this game was booted for; null: the player's own game.</summary>
    public DailyRun Daily { get; init; }

    /// <summary>Starts the day's run from the title; null: the host offers none.</summary>
    public IDailyHost DailyHost { get; init; }

    /// <summary>Lists the runs to watch and plays them beside the game; null: the host offers no watching.</summary>
    public IReplayHost Replays { get; init; }

    /// <summary>
    /// The session plays a replay: nothing leaves the game (pages, mail, the share sheet); what would have
    /// opened is logged and counts as opened, so that the game goes on as it did when it was recorded.
    /// </summary>
    public bool IsReplay { get; init; }

    /// <summary>Nothing provided: what the game sees before a boot and after a host is gone.</summary>
    public static readonly GameServices None = new() { GameService = new OfflineGameService() };

    /// <summary>The services of the game in use (its runtime's); <see cref="None"/> until its host hands its own.</summary>
    public static GameServices Current => Runtime.Current?.Instances.Find<GameServices>() ?? None;

    /// <summary>
    /// Makes <paramref name="services"/> the game's own. Called by the boot; a rig that drives part of the
    /// game without booting it calls it itself. Throws, naming the service, when a required one is missing.
    /// </summary>
    public static void Use(Runtime runtime, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (services == null)
            throw new InvalidOperationException("[[GameServices]] no services: the host hands its GameServices to the boot");
        if (services.Ads == null)
            throw new InvalidOperationException("[[GameServices]] no ad service: the host sets GameServices.Ads before the boot");
        if (services.GameService == null)
            throw new InvalidOperationException("[[GameServices]] no game service: the host sets GameServices.GameService before the boot (OfflineGameService for none)");
        runtime.Instances.Set(services.Build == null ? services with { Build = new BuildSettings() } : services);
    }

    /// <summary>Changes some of the services of the game in use (a test's sink, a host's late bridge).</summary>
    public static void Change(Func<GameServices, GameServices> change)
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("[[GameServices]] no game in use to change the services of");
        Use(runtime, change(Current));
    }
}
