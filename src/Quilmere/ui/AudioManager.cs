using System.Collections;
using common.events;
using game.OTA;
using Quilmere.Engine;

/// <summary>
/// Music and sound effects by clip name. A clip is looked up among the built-in sounds first, then in the downloaded
/// "audio" bundle. Follows the music and sound settings, silences music while a full-screen ad shows, and can cycle
/// a queue of music tracks.
/// </summary>
public class AudioManager : Singleton<AudioManager>
{
    /// <summary>The built-in copy of the audio bundle, read as the built-in "Audio/" sounds.</summary>
    public const string BuiltInAudioBundle = "audio.bundle";
    public const string AudioBundleType = "audio";
    private const float MusicCheckInterval = 0.1f;

    public AudioPlayer? bgmAudioSource;
    public AudioPlayer? soundAudioSource;
    private Action? onComplete;
    private OTAAsset? audioAsset;
    private EventListener? _bundleEventListener;
    private readonly List<string> bgmQueue = new();

    // Each voice line gets a ticket; only the line still holding the slot may call its completion.
    private int _voiceTicket;
    private readonly Dictionary<string, AudioClip> _builtInClips = new(StringComparer.Ordinal);
    private AssetBundle? _builtInBundle;
    private bool _builtInBundleTried;
    private bool _initialized;

    /// <summary>Raised with the name of every effect that starts (tools and tests).</summary>
    public event Action<string>? SoundPlayed;

    /// <summary>Raised with the name of every voice line as it starts to sound (tools and tests).</summary>
    public event Action<string>? VoicePlayed;

    public OTAAsset? AudioAsset => audioAsset;
    public IReadOnlyList<string> BgmQueue => bgmQueue;
    public bool HasPendingVoiceCompletion => onComplete != null;

    private static bool MusicOn => GameSettings.Instance?.MusicEnabled ?? false;
    private static bool SoundOn => GameSettings.Instance?.SoundEnabled ?? false;

    public void Init()
    {
        if (_initialized) return;
        _initialized = true;
        if (!BundleAssetDecoders.IsRegistered<AudioClip>())
            BundleAssetDecoders.Register<AudioClip>((bytes, name) => AudioClip.FromBytes(Path.GetFileNameWithoutExtension(name), bytes));

        bgmAudioSource = SceneObject.GetComponent<AudioPlayer>() ?? SceneObject.AddComponent<AudioPlayer>();
        var events = GetEventComp();
        events.Listen<PropertyEvents.MusicEnabled>(OnMusicEnabled);
        bgmAudioSource.Volume = 1f;

        soundAudioSource = SceneObject.AddComponent<AudioPlayer>();
        soundAudioSource.Loop = false;
        events.Listen<PropertyEvents.SoundEnabled>(OnSoundEnabled);
        events.Listen<GameEvents.UpdateAudioByAd>(OnUpdateAudioByAd);

        StartRoutine(MusicCheck());
        InitAudioBundle();
        OpenBuiltInBundleAhead();
    }

    // The built-in sound bundle (megabytes, hashed when opened) opens on a worker now, not at the first sound a
    // screen plays; a sound asked for before it is open opens it at once, as before.
    private void OpenBuiltInBundleAhead()
    {
        if (_builtInBundleTried) return;
        var path = Paths.SafeCombine(Paths.BuiltInPath, BuiltInAudioBundle);
        if (path == null || !File.Exists(path)) return;
        var op = AssetBundle.LoadFromFileAsync(path);
        this.WaitUntil(() => op.IsDone, () =>
        {
            if (_builtInBundleTried)
            {
                if (op.AssetBundle is { } late && !ReferenceEquals(late, _builtInBundle)) late.Unload(true);
                return;
            }
            _builtInBundleTried = true;
            _builtInBundle = op.AssetBundle;
        });
    }

    private IEnumerator MusicCheck()
    {
        var wait = new WaitForSeconds(MusicCheckInterval);
        while (true)
        {
            CheckAndPlay();
            yield return wait;
        }
    }

    private void OnMusicEnabled(PropertyEvents.MusicEnabled e)
    {
        if (bgmAudioSource == null) return;
        if (e.enabled)
        {
            if (bgmAudioSource.Clip != null && !bgmAudioSource.IsPlaying) bgmAudioSource.Play();
        }
        else bgmAudioSource.Stop();
    }

    private void OnSoundEnabled(PropertyEvents.SoundEnabled e)
    {
        if (!e.enabled) soundAudioSource?.Stop();
    }

    private void OnUpdateAudioByAd(GameEvents.UpdateAudioByAd e)
    {
        if (bgmAudioSource != null) bgmAudioSource.Volume = e.on ? 1f : 0f;
    }

    // ---- the audio bundle ----

    public void InitAudioBundle()
    {
        if (audioAsset != null) return;
        var ota = OTAManager.Instance;
        if (ota == null) return;
        string? name = FirstAudioBundle(ota.RemoteAssetManifest) ?? FirstAudioBundle(ota.LocalAssetManifest);
        if (name != null)
        {
            ota.GetOTAAssetFromLocal(name, asset =>
            {
                if (asset != null) audioAsset = asset;
                if (audioAsset == null) ListenForDownload();
            }, true);
        }
        // Without any name yet the download still announces itself, so listen for it too.
        else ListenForDownload();
    }

    private static string? FirstAudioBundle(Manifest? manifest)
    {
        var list = manifest?.GetBundleListByType(AudioBundleType);
        return list != null && list.Count > 0 ? list[0] : null;
    }

    private void ListenForDownload()
    {
        if (_bundleEventListener != null) return;
        _bundleEventListener = GetEventComp().Listen<OTAEvents.OnAssetDownloaded>(OnAssetBundleDownloaded);
    }

    public void OnAssetBundleDownloaded(OTAEvents.OnAssetDownloaded evt)
    {
        if (evt == null || evt.AssetType != AudioBundleType || string.IsNullOrEmpty(evt.AssetName)) return;
        OTAManager.Instance?.GetOTAAssetFromLocal(evt.AssetName, asset =>
        {
            // A failed load keeps the bundle already loaded, if any.
            if (asset == null) return;
            audioAsset = asset;
            if (_bundleEventListener != null)
            {
                GetEventComp().RemoveListener(_bundleEventListener);
                _bundleEventListener = null;
            }
        }, true);
    }

    // ---- clips ----

    public AudioClip? GetAudioClip(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var clip = LoadBuiltIn(name);
        if (clip != null) return clip;
        if (audioAsset == null) InitAudioBundle();
        if (audioAsset == null) return null;
        return audioAsset.LoadAsset<AudioClip>(name);
    }

    /// <summary>The built-in sound "Audio/" + name: a loose file, else an entry of the built-in audio bundle.</summary>
    private AudioClip? LoadBuiltIn(string name)
    {
        if (_builtInClips.TryGetValue(name, out var cached)) return cached;
        if (name.Contains("..") || name.Contains('/') || name.Contains('\\')) return null;
        var clip = AudioClip.LoadBuiltIn("Audio/" + name);
        if (clip == null)
        {
            if (!_builtInBundleTried)
            {
                _builtInBundleTried = true;
                var path = Paths.SafeCombine(Paths.BuiltInPath, BuiltInAudioBundle);
                if (path != null && File.Exists(path)) _builtInBundle = AssetBundle.LoadFromFile(path);
            }
            if (_builtInBundle != null && !_builtInBundle.IsUnloaded) clip = _builtInBundle.LoadAsset<AudioClip>(name);
        }
        if (clip != null) _builtInClips[name] = clip;
        return clip;
    }

    // ---- music ----

    public bool PlayBGM(string sound, bool loop = true, float volume = 1f, bool force = false)
    {
        var clip = GetAudioClip(sound);
        if (bgmAudioSource == null || clip == null) return false;
        if (!force && bgmAudioSource.Clip == clip) return false;
        bgmAudioSource.Clip = clip;
        bgmAudioSource.Loop = loop;
        bgmAudioSource.Volume = volume;
        if (!MusicOn) return false;
        bgmAudioSource.Play();
        return true;
    }

    /// <summary>Stops the music; effects and voice lines go on.</summary>
    public void StopBGM()
    {
        bgmAudioSource?.Stop();
    }

    public bool PlaySound(string sound, float volume = 1f)
    {
        if (soundAudioSource == null || !SoundOn) return false;
        var clip = GetAudioClip(sound);
        if (clip == null)
        {
            Log.Error("sound not found:" + sound);
            return false;
        }
        soundAudioSource.PlayOneShot(clip, volume);
        SoundPlayed?.Invoke(sound);
        return true;
    }

    /// <summary>
    /// Plays a voice line after <paramref name="delay"/> and calls its completion once the clip's length has passed
    /// (counted from this call), unless a later line or <see cref="ClearOnComplete"/> took the slot first. With sound
    /// off, or without the clip, nothing plays but the completion still comes, so narration never stalls.
    /// </summary>
    public AudioPlayer? GetMediaAndPlay(string sound, float volume, float delay, Action? onComplete)
    {
        var clip = GetAudioClip(sound);
        int ticket = ++_voiceTicket;
        this.onComplete = onComplete;
        this.Delay(clip?.Length ?? 0f, () => CompleteVoice(ticket));
        if (soundAudioSource == null || !SoundOn || clip == null) return null;
        var player = soundAudioSource;
        this.Delay(delay, () =>
        {
            if (!EngineObject.IsAlive(player)) return;
            player.PlayOneShot(clip, volume);
            VoicePlayed?.Invoke(sound);
        });
        return player;
    }

    private void CompleteVoice(int ticket)
    {
        if (ticket != _voiceTicket) return;
        var callback = onComplete;
        onComplete = null;
        callback?.Invoke();
    }

    public void ClearOnComplete()
    {
        onComplete = null;
        _voiceTicket++;
    }

    // ---- music queue ----

    public void InitBGMQueue(List<string>? bgms)
    {
        bgmQueue.Clear();
        if (bgms != null) bgmQueue.AddRange(bgms);
        CheckAndPlay();
    }

    public void CheckAndPlay()
    {
        if (bgmAudioSource == null || bgmAudioSource.IsPlaying || !MusicOn) return;
        var next = PeekAndMoveToTail();
        if (next != null) PlayBGM(next, false, 1f, true);
    }

    public string? PeekAndMoveToTail()
    {
        if (bgmQueue.Count == 0) return null;
        var head = bgmQueue[0];
        bgmQueue.RemoveAt(0);
        bgmQueue.Add(head);
        return head;
    }
}
