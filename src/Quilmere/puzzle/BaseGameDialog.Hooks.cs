using GameGuide;
using Quilmere.Engine;

/// <summary>
/// The hints and boosters, the piggy bank and the first-level guide, the pet and the idle attract: named here so
/// the level screen's flow calls them in its order; their behaviour comes with those features.
/// </summary>
public partial class BaseGameDialog
{
    // ---- first-level guide, pet, idle attract: BaseGameDialog.Guide.cs
}
