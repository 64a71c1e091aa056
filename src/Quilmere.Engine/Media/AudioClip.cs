using System.Buffers.Binary;
using System.IO.Compression;
using Raylib_cs;

namespace Quilmere.Engine;

/// <summary>
/// A sound read from a WAV or OGG (Vorbis) file. The header is read here, so the length is known with or
/// without an audio device; the samples are decoded for the device only when one is open.
/// </summary>
public sealed class AudioClip
{
    private Sound _sound;
    private bool _soundTried;

    private AudioClip(string name, string format, byte[] data, int sampleRate, int channels, long frames)
    {
        Name = name;
        Format = format;
        Data = data;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = frames;
    }

    public string Name { get; }

    /// <summary>"wav" or "ogg".</summary>
    public string Format { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel).</summary>
    public long Frames { get; }

    /// <summary>Seconds.</summary>
    public float Length => SampleRate > 0 ? (float)((double)Frames / SampleRate) : 0f;

    /// <summary>The file as read.</summary>
    public byte[] Data { get; }

    public bool IsReleased { get; private set; }

    /// <summary>Reads a clip from file bytes; null (with a warning) when it is neither a readable WAV nor OGG Vorbis.</summary>
    public static AudioClip? FromBytes(string name, byte[] data)
    {
        try
        {
            if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
                return ParseWav(name, data);
            if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8))
                return ParseOgg(name, data);
            Log.Warning($"audio {name}: not a WAV or OGG file");
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidDataException)
        {
            Log.Warning($"audio {name}: {e.Message}");
        }
        return null;
    }

    public static AudioClip? Load(string path, string? name = null)
    {
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning("audio not found: " + path);
                return null;
            }
            return FromBytes(name ?? Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"audio {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>A file under the built-in folder, tried as given and then with ".ogg" and ".wav"; names leaving the folder are refused.</summary>
    public static AudioClip? LoadBuiltIn(string relativePath)
    {
        foreach (var candidate in new[] { relativePath, relativePath + ".ogg", relativePath + ".wav" })
        {
            var full = Paths.SafeCombine(Paths.BuiltInPath, candidate);
            if (full == null)
            {
                Log.Warning("audio name refused: " + relativePath);
                return null;
            }
            if (File.Exists(full)) return Load(full, Path.GetFileNameWithoutExtension(relativePath));
        }
        return null;
    }

    /// <summary>An asset of a bundle (a zip archive): the entry named exactly, or with ".ogg" or ".wav" added.</summary>
    public static AudioClip? FromBundle(ZipArchive bundle, string assetName)
    {
        var entry = bundle.GetEntry(assetName) ?? bundle.GetEntry(assetName + ".ogg") ?? bundle.GetEntry(assetName + ".wav");
        if (entry == null) return null;
        using var s = entry.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return FromBytes(Path.GetFileNameWithoutExtension(assetName), ms.ToArray());
    }

    private static AudioClip ParseWav(string name, byte[] d)
    {
        int pos = 12;
        int channels = 0, rate = 0, blockAlign = 0;
        long dataBytes = -1;
        while (pos + 8 <= d.Length)
        {
            var id = d.AsSpan(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > d.Length) throw new InvalidDataException("format chunk is too short");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A truncated file keeps the samples it has.
                dataBytes = Math.Min(size, d.Length - body);
                break;
            }
            pos = (int)Math.Min(d.Length, body + size + (size & 1));
        }
        if (channels <= 0 || rate <= 0 || blockAlign <= 0) throw new InvalidDataException("no usable format chunk");
        if (dataBytes < 0) throw new InvalidDataException("no data chunk");
        return new AudioClip(name, "wav", d, rate, channels, dataBytes / blockAlign);
    }

    private static AudioClip ParseOgg(string name, byte[] d)
    {
        int pos = 0, rate = 0, channels = 0;
        long lastGranule = 0;
        bool first = true;
        uint serial = 0;
        while (pos + 27 <= d.Length && d.AsSpan(pos, 4).SequenceEqual("OggS"u8))
        {
            long granule = BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(pos + 6, 8));
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(pos + 14, 4));
            int segs = d[pos + 26];
            if (pos + 27 + segs > d.Length) break;
            int bodyLen = 0;
            for (int i = 0; i < segs; i++) bodyLen += d[pos + 27 + i];
            int body = pos + 27 + segs;
            if (first)
            {
                first = false;
                serial = pageSerial;
                if (body + 16 > d.Length || d[body] != 1 || !d.AsSpan(body + 1, 6).SequenceEqual("vorbis"u8))
                    throw new InvalidDataException("not an Ogg Vorbis stream");
                channels = d[body + 11];
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(body + 12, 4));
            }
            else if (pageSerial == serial && granule > 0)
            {
                lastGranule = granule;
            }
            pos = body + bodyLen;
        }
        if (rate <= 0 || channels <= 0) throw new InvalidDataException("no Vorbis header");
        return new AudioClip(name, "ogg", d, rate, channels, lastGranule);
    }

    /// <summary>The decoded sound for the open device, made on first use; null without a device or when decoding fails.</summary>
    internal unsafe Sound? DeviceSound()
    {
        if (IsReleased || !AudioDevice.IsOpen) return null;
        if (_soundTried) return _sound.FrameCount > 0 ? _sound : null;
        _soundTried = true;
        try
        {
            var wave = Raylib.LoadWaveFromMemory("." + Format, Data);
            if (wave.Data == null) { Log.Warning($"audio {Name}: could not be decoded"); return null; }
            _sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            return _sound.FrameCount > 0 ? _sound : null;
        }
        catch (Exception e)
        {
            Log.Exception(e, "audio " + Name);
            return null;
        }
    }

    /// <summary>Frees the decoded samples; the clip can no longer sound.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (_soundTried && _sound.FrameCount > 0 && AudioDevice.IsOpen) Raylib.UnloadSound(_sound);
        _sound = default;
    }

    public override string ToString() => $"{Name} ({Format}, {Length:0.###} s)";
}

/// <summary>
/// The sound output. It is opened on first use; when the machine has none (build machines) it stays closed
/// and every player works silently, keeping its timing.
/// </summary>
public static class AudioDevice
{
    private static bool _tried;

    /// <summary>False keeps the device closed (tools, or tests that must stay silent).</summary>
    public static bool Enabled { get; set; } = Environment.GetEnvironmentVariable("QUILMERE_NO_AUDIO") != "1";

    public static bool IsOpen { get; private set; }

    private static readonly object Gate = new();

    /// <summary>Starts opening the device on a thread of its own (finding out there is none takes a while).</summary>
    public static void OpenInBackground()
    {
        if (IsOpen || _tried || !Enabled) return;
        new Thread(() => TryOpen()) { IsBackground = true, Name = "audio device" }.Start();
    }

    /// <summary>Opens the device once; true when it is open. Waits for an opening under way.</summary>
    public static bool TryOpen()
    {
        lock (Gate) return Open();
    }

    private static bool Open()
    {
        if (IsOpen || _tried || !Enabled) return IsOpen;
        _tried = true;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitAudioDevice();
            IsOpen = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            Log.Warning("audio device: " + e.Message);
            IsOpen = false;
        }
        Log.Info(IsOpen ? "audio device open" : "no audio device: sounds are silent");
        return IsOpen;
    }
}
