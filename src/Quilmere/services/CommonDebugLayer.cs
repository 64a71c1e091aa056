// Least form for start-up (debug builds only); the debug-tools subsystem builds the layer itself.
/// <summary>The debug layer: loaded once at start-up in debug builds.</summary>
public class CommonDebugLayer
{
    public const string TemplateName = "Dialogs/Common_Debug_Layer";

    public static void Load() => UIManager.Instance?.LoadFloatLayer(TemplateName, UIManager.FLOAT_ORDER_ALL_UI_TOP);
}
