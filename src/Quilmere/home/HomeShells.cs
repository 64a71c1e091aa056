// Least forms for start-up and the router; the home subsystem completes them.

/// <summary>The story layer.</summary>
public class CommonPlotLayer
{
    public const string TemplateName = "Dialogs/Common_Plot_Layer";

    /// <summary>True while a story scene shows.</summary>
    public static bool Showing { get; set; }

    public static void Load() => UIManager.Instance?.LoadFloatLayer(TemplateName, UIManager.FLOAT_ORDER_PLOT_TOP);
}
