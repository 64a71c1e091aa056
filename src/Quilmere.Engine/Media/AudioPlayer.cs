using Raylib_cs;

namespace Quilmere.Engine;

/// <summary>
/// Plays one clip (music: loop, volume, play from the start, stop) and any number of overlapping one-shots
/// (effects) on its object. Playback keeps time on the unscaled clock whether or not a device sounds it,
/// so <see cref="IsPlaying"/> and <see cref="Time"/> behave the same on a silent machine.
/// Stopping the player, disabling it or destroying it cuts the clip and every one-shot.
/// </summary>
public sealed class AudioPlayer : Behaviour, IVolumeTarget
{
    private struct OneShot
    {
        public AudioClip Clip;
        public float Left;
        public float Volume;
        public Sound Alias;
        public bool HasAlias;
    }

    private readonly List<OneShot> _shots = new();
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private bool _playing;
    private bool _paused;
    private double _time;
    private bool _deviceStarted;

    /// <summary>The clip <see cref="Play"/> plays; changing it stops the current one.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            Stop();
            _clip = value;
        }
    }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>0 to 1; one-shots are scaled by it too.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Silences without stopping: time goes on.</summary>
    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    /// <summary>The clip plays (a paused clip does not count).</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _playing && _paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time => (float)_time;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => _shots.Count;

    public bool IsSounding => AudioDevice.IsOpen && (_deviceStarted || _shots.Exists(s => s.HasAlias));

    protected override void Awake() => AudioDevice.TryOpen();

    protected override void Start()
    {
        if (PlayOnAwake && _clip != null && !_playing) Play();
    }

    /// <summary>Plays the clip from its start; nothing without a clip.</summary>
    public void Play()
    {
        if (_clip == null || _clip.IsReleased) return;
        StopDeviceClip();
        _playing = true;
        _paused = false;
        _time = 0;
        StartDeviceClip();
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        if (_deviceStarted && _clip?.DeviceSound() is { } s) Raylib.PauseSound(s);
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        if (_deviceStarted && _clip?.DeviceSound() is { } s) Raylib.ResumeSound(s);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
        StopDeviceClip();
        StopAllOneShots();
    }

    /// <summary>Plays a clip once on top of whatever sounds, at <paramref name="volumeScale"/> times the player's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.IsReleased) return;
        var shot = new OneShot { Clip = clip, Left = clip.Length, Volume = Math.Clamp(volumeScale, 0f, 1f) };
        if (clip.DeviceSound() is { } s)
        {
            shot.Alias = Raylib.LoadSoundAlias(s);
            shot.HasAlias = true;
            Raylib.SetSoundVolume(shot.Alias, EffectiveVolume * shot.Volume);
            Raylib.PlaySound(shot.Alias);
        }
        _shots.Add(shot);
    }

    /// <summary>Cuts every one-shot; the clip goes on.</summary>
    public void StopAllOneShots()
    {
        foreach (var s in _shots) ReleaseShot(s);
        _shots.Clear();
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    private void ApplyVolume()
    {
        if (!AudioDevice.IsOpen) return;
        if (_deviceStarted && _clip?.DeviceSound() is { } s) Raylib.SetSoundVolume(s, EffectiveVolume);
        foreach (var sh in _shots) if (sh.HasAlias) Raylib.SetSoundVolume(sh.Alias, EffectiveVolume * sh.Volume);
    }

    private void StartDeviceClip()
    {
        if (_clip?.DeviceSound() is not { } s) return;
        Raylib.SetSoundVolume(s, EffectiveVolume);
        Raylib.PlaySound(s);
        _deviceStarted = true;
    }

    private void StopDeviceClip()
    {
        if (_deviceStarted && _clip?.DeviceSound() is { } s) Raylib.StopSound(s);
        _deviceStarted = false;
    }

    private static void ReleaseShot(in OneShot s)
    {
        if (!s.HasAlias || !AudioDevice.IsOpen) return;
        Raylib.StopSound(s.Alias);
        Raylib.UnloadSoundAlias(s.Alias);
    }

    protected override void Update() => Tick(Quilmere.Engine.Time.UnscaledDeltaTime);

    internal void Tick(float dt)
    {
        if (_playing && !_paused && _clip != null)
        {
            _time += dt;
            float len = _clip.Length;
            if (_time >= len)
            {
                if (Loop && len > 0)
                {
                    _time %= len;
                    if (_deviceStarted && _clip.DeviceSound() is { } s && !Raylib.IsSoundPlaying(s)) Raylib.PlaySound(s);
                }
                else
                {
                    _playing = false;
                    _time = 0;
                    StopDeviceClip();
                }
            }
        }
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var s = _shots[i];
            s.Left -= dt;
            if (s.Left <= 0)
            {
                ReleaseShot(s);
                _shots.RemoveAt(i);
            }
            else _shots[i] = s;
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
