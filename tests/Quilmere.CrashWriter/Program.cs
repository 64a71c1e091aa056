using Quilmere.Engine;
using Quilmere.Json;

// Usage: Quilmere.CrashWriter <file> <payload characters>
// Writes {"seq":n,"payload":"...","tail":"end"} scrambled over <file> in a loop and prints each n once saved.
Log.ConsoleEnabled = false;
string path = args[0];
int size = int.Parse(args[1]);
string payload = new('q', size);
for (long seq = 1; ; seq++)
{
    var doc = new JSONObject { ["seq"] = seq, ["payload"] = payload, ["tail"] = "end" };
    if (!FileUtilEx.TryWriteJSON(path, doc, true)) return 1;
    Console.Out.WriteLine(seq);
    Console.Out.Flush();
}
