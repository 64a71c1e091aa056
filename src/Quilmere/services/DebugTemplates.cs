/*
 * Ties the template paths of the release debug dialog and the debug layer to their builders.
 */
using Quilmere.Engine;

/// <summary>Registers the debug tools' templates.</summary>
public static class DebugTemplates
{
    public static void Register()
    {
        TemplateRegistry.Register(ReleaseDebugDialogTemplate.Path, ReleaseDebugDialogTemplate.Build);
        CommonDebugLayerTemplate.Register();
    }
}
