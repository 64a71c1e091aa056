#pragma warning disable CS8981 // the component keeps its lower-case name
using Quilmere.Engine;

/// <summary>
/// Throws at regular intervals, to try crash reporting. It belongs to debug builds only: placed in a
/// release build it removes itself at once.
/// </summary>
public class crash : Behaviour
{
    public int updatesBeforeException;

    protected override void Awake()
    {
        BuildMode mode = ProjectConfig.BUILD_MODE;   // a local: the constant differs between build kinds
        if (mode == BuildMode.Release)
        {
            Log.Error("crash is a debug-only component; removed from a release build");
            Enabled = false;
            Destroy(this);
        }
    }

    protected override void Start() => updatesBeforeException = 0;

    protected override void Update()
    {
        if (updatesBeforeException <= 0)
        {
            updatesBeforeException = 60;
            throw new InvalidOperationException("test exception please ignore(with preferance)");
        }
        updatesBeforeException--;
    }
}

public class Test : Behaviour
{
    public void Excute() { }
}

public class TestCompression : Behaviour { }

public class ConnectBinaryLevelData : Behaviour { }
