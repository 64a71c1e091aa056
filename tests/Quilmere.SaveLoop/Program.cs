using Quilmere.Engine;

// Loads "userdata.dat" from the folder given, then changes and saves the record until it is killed.
// The crash test kills it at random moments and checks that the file it leaves always loads.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Quilmere.SaveLoop <data folder>");
    return 2;
}
Paths.PersistentDataPath = args[0];
Log.ConsoleEnabled = false;
string path = Path.Combine(args[0], "userdata.dat");
var saved = new UserData();
saved.Init(path);
int loaded = saved.Coin;
// One save before "ready", so the kills land in the loop and not in the first slow (cold) save.
if (!saved.SaveToFile(path))
{
    Console.Error.WriteLine("save failed");
    return 1;
}
Console.Out.WriteLine("ready " + loaded);
Console.Out.Flush();
for (long i = 0; ; i++)
{
    saved.AddCoin(1);
    // Counters grow and new ones appear, so the file changes length from one save to the next.
    saved.AddStatisticsCount("loop_" + (i * 7919 % 300), 1);
    if (!saved.SaveToFile(path))
    {
        Console.Error.WriteLine("save failed");
        return 1;
    }
}
