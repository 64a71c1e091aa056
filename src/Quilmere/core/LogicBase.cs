/// <summary>Base of the logic controllers: they subscribe their events in <see cref="registerEvents"/> when created.</summary>
public abstract class LogicBase : ComponentBase
{
    public virtual void registerEvents() { }

    protected override void Awake()
    {
        base.Awake();
        registerEvents();
    }
}
