using Tallyfold.Engine;
using Tallyfold.Game.Data;

namespace Tallyfold.Game.Services.Audio;

/// <summary>
/// The game's named sound clips, played through <see cref="AudioManager"/> while the sound switch is on
/// (read at the moment of each request). The clips are synthesized once, when the first manager wakes (on a
/// worker when the platform's audio allows it).
/// </summary>
public class AudioPlayManager : SingleNode<AudioPlayManager>
{
    public static AudioPlayManager Instance => Live;

    private AudioManager _audioManager;

    // Clip names; the clips themselves are registered with the platform's audio under these names.
    private readonly string _pickBlock = "_pickBlock";
    private readonly string _mergeBlock = "_mergeBlock";
    private readonly string _mergePowerBlock = "_mergePowerBlock";
    private readonly string _slideBlock = "_slideBlock";
    private readonly string _newLineBlock = "_newLineBlock";
    private readonly string _achieveBlock = "_achieveBlock";
    private readonly string _click = "_click";
    private readonly string _notEnoughCoin = "_notEnoughCoin";
    private readonly string _gotCoin = "_gotCoin";
    private readonly string _coinTick = "_coinTick";
    private readonly string _coinMatch = "_coinMatch";
    private readonly string _purchaed = "_purchaed";
    private readonly string _itemHammer = "_itemHammer";
    private readonly string _rebirth = "_rebirth";
    private readonly string _gameover = "_gameover";
    private readonly string _newScore = "_newScore";

    /// <summary>Merges rise with the merged exponent: one clip per exponent, "_mergeBlock@k" and "_mergePowerBlock@k".</summary>
    public const int MergeVoices = 20;

    public AudioPlayManager() : base("AudioPlayManager") { }

    protected override void Awake()
    {
        if (RemoveIfSecond()) return;
        _audioManager = AudioManager.Instance;
        var audio = Runtime.Audio;
        // Synthesizing the clips takes longer than the first frame; an output that allows it makes them on a worker.
        if (audio is IThreadSafeAudio) Task.Run(() => RegisterInBackground(audio));
        else RegisterClips(audio);
    }

    private static void RegisterInBackground(IAudioOutput audio)
    {
        try
        {
            RegisterClips(audio);
        }
        catch (Exception e)
        {
            Debug.LogError("[[AudioPlayManager]] the sound clips could not be made; playing silently: " + e);
        }
    }

    private const int ClipRate = 44100;

    // The same for every game: synthesized once per process and only read after (many games in one process,
    // the bot's threads and the tests, share them instead of each making its own megabytes).
    private static readonly Lazy<(string Name, float[] Samples)[]> Clips = new(MakeClips);

    private static (string Name, float[] Samples)[] MakeClips()
    {
        var clips = SoundSynth.CreateAll(ClipRate).Select(c => (c.Key, c.Value)).ToList();
        for (int k = 1; k <= MergeVoices; k++)
        {
            clips.Add((MergeClip(k, false), SoundSynth.Merge(k, false, ClipRate)));
            clips.Add((MergeClip(k, true), SoundSynth.Merge(k, true, ClipRate)));
        }
        return clips.ToArray();
    }

    public static void RegisterClips(IAudioOutput audio)
    {
        foreach (var (name, samples) in Clips.Value) audio.Register(name, samples, ClipRate);
    }

    public static string MergeClip(int exponent, bool power) =>
        (power ? "_mergePowerBlock@" : "_mergeBlock@") + Math.Clamp(exponent, 1, MergeVoices);

    private static bool SoundOn => UserDataManager.Instance.isSFX.Value;

    public void PlayEffect(string clip)
    {
        if (!SoundOn) return;
        (_audioManager ?? AudioManager.Instance).PlaySimpleSound(clip, 1f, false);
    }

    public void PlayClick() => PlayEffect(_click);
    public void PlayAchieve() => PlayEffect(_achieveBlock);
    public void PlayNotEnough() => PlayEffect(_notEnoughCoin);
    public void PlayPickBlock() => PlayEffect(_pickBlock);
    public void PlayMergeBlock() => PlayEffect(_mergeBlock);
    public void PlayMergeOver3Block() => PlayEffect(_mergePowerBlock);
    public void PlaySlide() => PlayEffect(_slideBlock);
    public void PlayNewLineBlock() => PlayEffect(_newLineBlock);
    public void PlayGotCoin() => PlayEffect(_gotCoin);
    public void PlayTickCoin() => PlayEffect(_coinTick);
    public void PlayMatchCoin() => PlayEffect(_coinMatch);
    public void PlayPurchased() => PlayEffect(_purchaed);
    public void PlayItemHammer() => PlayEffect(_itemHammer);
    public void PlayPreview() => PlayEffect(_newLineBlock);
    public void PlayRebirth() => PlayEffect(_rebirth);
    public void PlayGameover() => PlayEffect(_gameover);
    public void PlayNewScore() => PlayEffect(_newScore);

    /// <summary>The merge sound voiced for the exponent the merge produced.</summary>
    public void PlayMergeBlock(int exponent) => PlayEffect(MergeClip(exponent, false));
    public void PlayMergeOver3Block(int exponent) => PlayEffect(MergeClip(exponent, true));

    protected override void OnDestroy()
    {
    }
}
