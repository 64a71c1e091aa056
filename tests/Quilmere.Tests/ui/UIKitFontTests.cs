using Quilmere.Engine;
using Quilmere.Tests.Data;

namespace Quilmere.Tests.UI;

public class UIKitFontTests
{
    private static bool DrawsWithTheSharedFont(string text)
    {
        var label = SceneObject.CreateUI("Label").AddComponent<Text>();
        label.Font = UIKit.Font;
        label.text = text;
        label.GetVertices();
        return !label.HasMissingGlyphs;
    }

    [Fact]
    public void The_shared_font_covers_the_string_tables_texts_again_after_an_engine_restart()
    {
        // Two runs with the same tables: the second must not take the table as already covered.
        for (int run = 0; run < 2; run++)
        {
            using var host = new HeadlessHost();
            TableManager.Instance.LoadAll(TableFixtures.BuiltIn());
            Assert.True(DrawsWithTheSharedFont("星星"), $"run {run + 1}: a table text lacks glyphs");
        }
    }
}
