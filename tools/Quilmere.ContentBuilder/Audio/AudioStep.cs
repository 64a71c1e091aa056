using System.IO.Compression;

namespace Quilmere.ContentBuilder.Audio;

/// <summary>
/// Synthesizes every clip into 16-bit mono WAV, adds the recorded narration of content/voices, and packs them into
/// the "audio" bundle: an archive whose entries are "name.wav", written into the built-in folder and into the
/// content server's bundle folder.
/// </summary>
public sealed class AudioStep : IBuildStep
{
    public const string BundleName = "audio.bundle";
    public const string ServerFolder = "bundles";

    public string Name => "audio";
    public int Order => 60;

    public const string VoiceFolder = "voices";

    /// <summary>The opening story's narration, one recorded page each, made by tools/make-voices.sh.</summary>
    public static readonly string[] VoiceNames =
        ["m_story_op_1_1", "m_story_op_1_2", "m_story_op_2_1", "m_story_op_2_2", "m_story_op_3_1", "m_story_op_3_2", "m_story_op_4"];

    /// <summary>The clips are synthesized by code, but for the narration in content/voices.</summary>
    public IEnumerable<string> Inputs(BuildContext context) => context.ContentExcept("tables", "words", "fonts", "ota", "rooms");

    public void Run(BuildContext context)
    {
        byte[] bundle = BuildBundle(Path.Combine(context.ContentRoot, VoiceFolder));
        context.WriteFile(context.Out(BundleName), bundle);
        context.LinkFile(context.Out(BundleName), Path.Combine(context.ServerRoot, ServerFolder, BundleName));
        context.Shared["bundle:audio"] = BundleName;
    }

    internal static IReadOnlyList<string> ClipNames() => [.. SoundBank.All().Select(d => d.Name), .. VoiceNames];

    internal static byte[] BuildBundle(string voiceFolder)
    {
        var defs = SoundBank.All();
        var dupes = defs.Select(d => d.Name).Concat(VoiceNames).GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (dupes.Count > 0) throw new BuildException("sounds defined twice: " + string.Join(", ", dupes));

        var entries = new KeyValuePair<string, byte[]>[defs.Count];
        Parallel.For(0, defs.Count, i =>
        {
            var def = defs[i];
            bool voice = def.Name.StartsWith("m_story_op_", StringComparison.Ordinal);
            double peak = def.Loop ? 0.6 : voice ? 0.7 : 0.8;
            entries[i] = new(def.Name + ".wav", Wav.Encode(def.Render().Finish(peak), Synth.Rate));
        });
        var voices = VoiceNames.Select(n => new KeyValuePair<string, byte[]>(n + ".wav", ReadVoice(Path.Combine(voiceFolder, n + ".wav"))));
        return BundleZip.Pack(entries.Concat(voices), CompressionLevel.Optimal);
    }

    /// <summary>A narration file as it is shipped; only plain PCM WAV that the game's player reads is taken.</summary>
    internal static byte[] ReadVoice(string path)
    {
        if (!File.Exists(path)) throw new BuildException($"missing narration {path} (tools/make-voices.sh speaks it)");
        byte[] bytes = File.ReadAllBytes(path);
        var info = Wav.Describe(bytes) ?? throw new BuildException($"{path}: not a PCM WAV file");
        if (info.Channels != 1 || info.Bits != 16 || info.Rate > Synth.Rate)
            throw new BuildException($"{path}: narration must be mono 16-bit at {Synth.Rate} Hz or less, not {info.Channels} ch {info.Bits}-bit {info.Rate} Hz");
        return bytes;
    }
}
