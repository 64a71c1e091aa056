/// <summary>The word puzzle's dialog templates, one line each.</summary>
public static class PuzzleTemplates
{
    /// <summary>
    /// Each line pairs a template's Path with its Build method passed as a delegate, so the calls
    /// here hand over recipes rather than finished dialogs. A dialog added later needs its own
    /// line, or the registry gets no builder for its path from here.
    /// </summary>
    public static void Register()
    {
        // Path is a constant made from the dialog's ResName, here "Dialogs/Star_Des_Dialog", so
        // renaming the resource moves the key and the built object's name together.
        Quilmere.Engine.TemplateRegistry.Register(StarDesDialogTemplate.Path, StarDesDialogTemplate.Build);
        Quilmere.Engine.TemplateRegistry.Register(LevelGameDialogTemplate.Path, LevelGameDialogTemplate.Build);
        Quilmere.Engine.TemplateRegistry.Register(LevelClearDialogTemplate.Path, LevelClearDialogTemplate.Build);
        Quilmere.Engine.TemplateRegistry.Register(ExtraWordDialogTemplate.Path, ExtraWordDialogTemplate.Build);
        Quilmere.Engine.TemplateRegistry.Register(DictonaryDialogTemplate.Path, DictonaryDialogTemplate.Build);
        Quilmere.Engine.TemplateRegistry.Register(GameMenuDialogTemplate.Path, GameMenuDialogTemplate.Build);
        Quilmere.Engine.TemplateRegistry.Register(LevelGuideDialogTemplate.Path, LevelGuideDialogTemplate.Build);
        Quilmere.Engine.TemplateRegistry.Register(HowToPlayDialogTemplate.Path, HowToPlayDialogTemplate.Build);
        Quilmere.Engine.TemplateRegistry.Register(DailyChallengeGameDialogTemplate.Path, DailyChallengeGameDialogTemplate.Build);
        Quilmere.Engine.TemplateRegistry.Register(DailyChallengeClearDialogTemplate.Path, DailyChallengeClearDialogTemplate.Build);
        Quilmere.Engine.TemplateRegistry.Register(DailyChallengeDateDialogeTemplate.Path, DailyChallengeDateDialogeTemplate.Build);
    }
}
