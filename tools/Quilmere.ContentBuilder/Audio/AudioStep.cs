using System.IO.Compression;

namespace Quilmere.ContentBuilder.Audio;

/// <summary>
/// Synthesizes every clip into 16-bit mono WAV and packs them into the "audio" bundle: an archive whose entries are
/// "name.wav", written into the built-in folder and into the content server's bundle folder.
/// </summary>
public sealed class AudioStep : IBuildStep
{
    public const string BundleName = "audio.bundle";
    public const string ServerFolder = "bundles";

    public string Name => "audio";
    public int Order => 60;

    /// <summary>Today every clip is synthesized by code; recorded sources would come in a folder of their own.</summary>
    public IEnumerable<string> Inputs(BuildContext context) => context.ContentExcept("tables", "words", "fonts", "ota");

    public void Run(BuildContext context)
    {
        byte[] bundle = BuildBundle();
        context.WriteFile(context.Out(BundleName), bundle);
        context.LinkFile(context.Out(BundleName), Path.Combine(context.ServerRoot, ServerFolder, BundleName));
        context.Shared["bundle:audio"] = BundleName;
    }

    internal static IReadOnlyList<string> ClipNames() => SoundBank.All().Select(d => d.Name).ToList();

    internal static byte[] BuildBundle()
    {
        var defs = SoundBank.All();
        var dupes = defs.GroupBy(d => d.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (dupes.Count > 0) throw new BuildException("sounds defined twice: " + string.Join(", ", dupes));

        var entries = new KeyValuePair<string, byte[]>[defs.Count];
        Parallel.For(0, defs.Count, i =>
        {
            var def = defs[i];
            bool voice = def.Name.StartsWith("m_story_op_", StringComparison.Ordinal);
            double peak = def.Loop ? 0.6 : voice ? 0.7 : 0.8;
            entries[i] = new(def.Name + ".wav", Wav.Encode(def.Render().Finish(peak), Synth.Rate));
        });
        return BundleZip.Pack(entries, CompressionLevel.Optimal);
    }
}
