using common.events;
using Quilmere.Engine;

// Plays real levels on the level screen, headless, from the data folder given, until it is killed: each opening
// resumes what the folder holds, answers are linked one by one (their letters still flying when the next comes),
// the wheel is shuffled between words, and a clear is recorded as the clear dialog does. The kill test stops it at
// random moments and checks that no word, coin or clear is lost or paid twice. With "daily" as the third argument it
// plays the days of January 2025 on the daily screen instead (DailyLoop).
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Quilmere.LevelLoop <data folder> <built-in folder> [daily]");
    return 2;
}
using var host = new HeadlessHost(args[0]);
Paths.BuiltInPath = args[1];
Log.ConsoleEnabled = false;
LoadTableManager.Instance!.LoadTableFile();
TableManager.Instance.LoadAll(LoadTableManager.Instance.TableJson ?? throw new InvalidOperationException("no table document"));
var runtime = GameRuntime.Instance!;
var data = runtime.GetUserData();
string savePath = runtime.GetUserDataFilePath();
data.Init(savePath);
void Save()
{
    if (!data.SaveToFile(savePath)) throw new IOException("save failed");
}
EventManager.Instance!.Listen<UserDataEvents.ForceSaveUserData>(_ => Save());

bool loaded = false;
PuzzleManager.Instance!.Init(0, () => loaded = true, null);
// The bundle opens on a loading thread: frames with short real pauses until it has answered.
for (var end = DateTime.UtcNow.AddSeconds(30); !loaded; Thread.Sleep(1))
{
    if (DateTime.UtcNow > end) throw new InvalidOperationException("puzzles did not load");
    host.Step();
}
UIRootTemplate.Register();
UIRootTemplate.Build(null);
PuzzleTemplates.Register();
PromptLayerTemplate.Register();
var poolsObject = new SceneObject("ReusableObjectManager");
var pools = poolsObject.AddComponent<ReusableObjectManager>();
var holder = new SceneObject("PoolTemplates");
holder.SetActive(false);
holder.Transform.SetParent(poolsObject.Transform, false);
pools.reusablePool = [.. PromptLayerTemplate.FlyPools(holder.Transform), .. BoardTemplates.Pools(holder.Transform),
    new ReusableObjectManager.Reusable { type = BoneElementView.PoolType, initCount = 2, template = BoneElementTemplate.Build(holder.Transform) }];
pools.Init(null);
host.StepUntil(() => pools.IsReady);
CommonPromptLayer.Load();

if (args.Length > 2 && args[2] == "daily") return DailyLoop.Run(host, data);

int cleared = -1;
EventManager.Instance.Listen<SceneEvents.OpenLevelClearDialog>(e =>
{
    data.ClearLevel(e.level);
    Save();
    PuzzleManager.Instance.ClearSnapshot(PuzzleType.LevelPuzzle);
    cleared = e.level;
});

bool first = true;
for (; ; )
{
    int level = Math.Max(2, data.MaxClearLevel + 1);
    UIManager.Instance!.ClearAllDialogs();
    host.Step();
    var screen = UIManager.Instance.PushDialog<LevelGameDialog>(LevelGameDialog.ResName)!;
    screen.Init(PuzzleType.LevelPuzzle, level);
    if (first)
    {
        // The opening has settled what the folder held (a resumed board, a repaid move): the test reads the
        // files now, then lets play go on.
        Console.Out.WriteLine("ready " + level + " " + data.Coin);
        Console.Out.Flush();
        Console.In.ReadLine();
        first = false;
    }
    cleared = -1;
    int turn = 0;
    while (cleared != level)
    {
        var model = screen.Model!;
        var next = model.PuzzleData.Answers.FirstOrDefault(a => !model.IsAnswerFilled(a));
        if (next != null && screen.CurrentState == BaseGameDialog.State.PLAY)
        {
            if (turn++ % 3 == 2) screen.GetComponent<LevelGameView>()!.shuffleButton!.OnClick.Invoke();
            else
            {
                screen.OnLinkStart();
                foreach (char c in next.Word) screen.OnSelectLetter(c);
                screen.OnLinkEnd(next.Word);
            }
        }
        host.Step(7);
    }
}
