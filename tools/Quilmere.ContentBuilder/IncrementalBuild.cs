/*
 * Decides which build steps must run again and keeps the record that decision rests on. Callers
 * take Lock first and hold it across Run, because Run does no locking of its own. Run loads the
 * saved state, hashes the shared inputs once, then takes the steps in the order given, comparing
 * each one's hash and output sizes with its saved entry. The state is saved after each step that
 * succeeds, so a later failure does not cost the work already finished.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quilmere.ContentBuilder;

/// <summary>
/// Builds the content into one output folder (builtin/ and contentserver/ under it) and remembers, in
/// build-state.json there, each step's input hash and the files it wrote. A step runs again only when its hash
/// changed, one of its outputs is gone or changed size, or it failed last time; files a step no longer writes
/// are deleted. A step's hash covers its declared inputs, the builder's own source, the settings file and
/// Directory.Build.props.
/// </summary>
public sealed class IncrementalBuild
{
    public const string StateFileName = "build-state.json";
    const string LockFileName = ".build.lock";
    static readonly string[] SharedInputs = ["tools/Quilmere.ContentBuilder", "settings/quilmere.settings.json", "Directory.Build.props"];

    public IncrementalBuild(string repoRoot, string outputRoot)
    {
        // DeleteOutput compares path lengths with OutputRoot, so the root must be a full path like
        // the ones it is compared with.
        RepoRoot = Path.GetFullPath(repoRoot);
        OutputRoot = Path.GetFullPath(outputRoot);
    }

    public string RepoRoot { get; }
    public string OutputRoot { get; }
    public string BuiltIn => Path.Combine(OutputRoot, "builtin");
    public string Server => Path.Combine(OutputRoot, "contentserver");
    public string StatePath => Path.Combine(OutputRoot, StateFileName);

    /// <summary>
    /// Holds the output folder for one build: the projects of a solution build ask for the content at the same
    /// time, and the later ones must wait and then find it up to date.
    /// </summary>
    public IDisposable Lock(TextWriter log, TimeSpan? timeout = null)
    {
        Directory.CreateDirectory(OutputRoot);
        string path = Path.Combine(OutputRoot, LockFileName);
        var waited = Stopwatch.StartNew();
        bool told = false;
        while (true)
        {
            try
            {
                // The open handle is the lock, not the file's existence: FileShare.None makes a
                // second open fail until this stream is disposed or its process ends. The file
                // itself may therefore stay on disk.
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                // The time is checked only after a failed attempt, so even a zero timeout tries
                // once. Every IOException is treated as the lock being held and retried.
                if (waited.Elapsed > (timeout ?? TimeSpan.FromMinutes(15)))
                    throw new BuildException($"another content build has held {path} for {waited.Elapsed.TotalMinutes:0} minutes");
                if (!told) log.WriteLine("content: waiting for another build of " + OutputRoot);
                told = true;
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>Runs the steps in order, skipping those that are up to date; returns the names of the steps that ran.</summary>
    public IReadOnlyList<string> Run(IReadOnlyList<IBuildStep> steps, TextWriter log)
    {
        var total = Stopwatch.StartNew();
        var state = LoadState();
        var context = new BuildContext(RepoRoot, BuiltIn, Server);
        var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
        string shared = HashInputs(SharedInputs.Select(p => Path.Combine(RepoRoot, p)), hashes);
        var ran = new List<string>();

        // Entries are removed inside the loop, so the names are copied with ToList first. Deleting
        // before the steps run means that a remaining step which recorded the same path fails
        // OutputsIntact and writes it again.
        foreach (string gone in state.Keys.Except(steps.Select(s => s.Name)).ToList())
        {
            foreach (string rel in state[gone].Outputs.Keys) DeleteOutput(rel);
            state.Remove(gone);
        }

        foreach (var step in steps)
        {
            // Inputs is asked only now, after the earlier steps have run, because a step may read
            // what they wrote. ManifestStep, for example, lists the staged bundles, so a bundle
            // rebuilt with new bytes changes its hash in the same run.
            string hash = Sha(shared + "\n" + step.Name + "\n" + HashInputs(step.Inputs(context), hashes));
            state.TryGetValue(step.Name, out var before);
            if (before != null && before.Hash == hash && OutputsIntact(before))
            {
                log.WriteLine($"content: {step.Name} up to date");
                continue;
            }
            var sw = Stopwatch.StartNew();
            // One context serves all the steps, so the list is emptied here; otherwise this step
            // would also be recorded as the writer of earlier steps' files.
            context.Written.Clear();
            state.Remove(step.Name);
            SaveState(state); // a step that fails or is cut short runs again next time
            try
            {
                step.Run(context);
            }
            catch (BuildException e)
            {
                // Only a BuildException gains the step's name; other exceptions pass through
                // unchanged. Either way the entry is already gone from the saved state.
                throw new BuildException($"{step.Name}: {e.Message}");
            }
            // A file the step wrote and then removed again is left out, since recording it would
            // make OutputsIntact fail on every later build.
            var outputs = new SortedDictionary<string, long>(StringComparer.Ordinal);
            foreach (string file in context.Written)
                if (File.Exists(file)) outputs[Relative(file)] = new FileInfo(file).Length;
            // With old outputs a and b and new outputs a and c, only b is deleted. This waits
            // until the step has succeeded.
            if (before != null)
                foreach (string rel in before.Outputs.Keys)
                    if (!outputs.ContainsKey(rel)) DeleteOutput(rel);
            state[step.Name] = new StepState(hash, outputs);
            SaveState(state);
            ran.Add(step.Name);
            log.WriteLine($"content: {step.Name} built in {sw.Elapsed.TotalSeconds:0.00}s");
        }
        log.WriteLine($"content: {ran.Count} steps built, {steps.Count - ran.Count} up to date, in {total.Elapsed.TotalSeconds:0.00}s");
        return ran;
    }

    /// <summary>
    /// Only existence and length are compared, so no output is read. A step that recorded no
    /// outputs passes, because All is true for an empty set.
    /// </summary>
    bool OutputsIntact(StepState step) =>
        step.Outputs.All(o => new FileInfo(Path.Combine(OutputRoot, o.Key)) is { Exists: true } f && f.Length == o.Value);

    /// <summary>
    /// Forward slashes keep the recorded keys and the hashed text the same on Windows and Unix.
    /// </summary>
    string Relative(string file) => Path.GetRelativePath(OutputRoot, file).Replace('\\', '/');

    void DeleteOutput(string rel)
    {
        // A file written outside OutputRoot has a relative path that starts with ".." or, on
        // another Windows drive, a rooted one. Such files are never deleted.
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return;
        string path = Path.Combine(OutputRoot, rel);
        if (File.Exists(path)) File.Delete(path);
        // Climbs from the file's folder and removes folders left empty. After builtin/fonts/a.ttf
        // goes, builtin/fonts is tried, then builtin; the first folder that still holds something
        // ends the climb, and OutputRoot itself stays because its length is not greater than its
        // own.
        for (var dir = Path.GetDirectoryName(path); dir != null && dir.Length > OutputRoot.Length; dir = Path.GetDirectoryName(dir))
        {
            if (!Directory.Exists(dir) || Directory.EnumerateFileSystemEntries(dir).Any()) break;
            Directory.Delete(dir);
        }
    }

    /// <summary>Paths (relative to the repository), sizes and SHA-256 of every file under the given files and folders.</summary>
    string HashInputs(IEnumerable<string> inputs, Dictionary<string, string> cache)
    {
        var text = new StringBuilder();
        // Sorting and removing duplicates make the hash independent of how a step orders or
        // repeats its inputs.
        foreach (string input in inputs.Select(Path.GetFullPath).Distinct().Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(RepoRoot, input).Replace('\\', '/');
            // Each file adds its path and hash, so a rename counts as a change even when the bytes
            // are the same. A missing input adds a line too, so its later appearance changes the
            // hash.
            if (File.Exists(input)) text.Append(rel).Append(' ').Append(FileHash(input, cache)).Append('\n');
            else if (Directory.Exists(input))
                foreach (string file in FilesUnder(input))
                    text.Append(Path.GetRelativePath(RepoRoot, file).Replace('\\', '/')).Append(' ').Append(FileHash(file, cache)).Append('\n');
            else text.Append(rel).Append(" missing\n");
        }
        return Sha(text.ToString());
    }

    /// <summary>Files under a folder in ordinal order, leaving out build folders (bin/, obj/).</summary>
    static IEnumerable<string> FilesUnder(string dir)
    {
        var files = new List<string>();
        void Walk(string d)
        {
            files.AddRange(Directory.GetFiles(d));
            foreach (string sub in Directory.GetDirectories(d))
                if (Path.GetFileName(sub) is not ("bin" or "obj")) Walk(sub);
        }
        Walk(dir);
        // The file system promises no order, and a different order would give a different hash for
        // the same files.
        return files.Order(StringComparer.Ordinal);
    }

    static string FileHash(string path, Dictionary<string, string> cache)
    {
        // Inputs of several steps may overlap, so each file is read once per run. An input must
        // therefore not change after it was first hashed in that run.
        if (cache.TryGetValue(path, out var h)) return h;
        using var stream = File.OpenRead(path);
        return cache[path] = Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    static string Sha(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    sealed record StepState(string Hash, SortedDictionary<string, long> Outputs);

    Dictionary<string, StepState> LoadState()
    {
        var state = new Dictionary<string, StepState>(StringComparer.Ordinal);
        if (!File.Exists(StatePath)) return state;
        // A missing property, a value of the wrong kind or a bad number ends in the catch below,
        // which also drops the entries read so far, so a half-read state is not used.
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(StatePath));
            foreach (var step in doc.RootElement.GetProperty("steps").EnumerateObject())
            {
                var outputs = new SortedDictionary<string, long>(StringComparer.Ordinal);
                foreach (var o in step.Value.GetProperty("outputs").EnumerateObject()) outputs[o.Name] = o.Value.GetInt64();
                state[step.Name] = new StepState(step.Value.GetProperty("hash").GetString() ?? "", outputs);
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Console.Error.WriteLine($"content: ignoring unreadable {StatePath} ({e.Message}); building every step");
            state.Clear();
        }
        return state;
    }

    void SaveState(Dictionary<string, StepState> state)
    {
        Directory.CreateDirectory(OutputRoot);
        using var buffer = new MemoryStream();
        // The writer must be disposed before buffer is read, because disposing flushes its last
        // bytes into the stream.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("steps");
            foreach (var (name, step) in state.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(name);
                w.WriteString("hash", step.Hash);
                w.WriteStartObject("outputs");
                foreach (var (rel, size) in step.Outputs) w.WriteNumber(rel, size);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // Writing to a second file and moving it over the first keeps an interrupted write from
        // leaving a truncated state file.
        string temp = StatePath + ".tmp";
        File.WriteAllBytes(temp, buffer.ToArray());
        File.Move(temp, StatePath, overwrite: true);
    }
}
