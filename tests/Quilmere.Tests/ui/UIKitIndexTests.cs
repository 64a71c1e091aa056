using Quilmere.Engine;

namespace Quilmere.Tests.UI;

public class UIKitIndexTests
{
    [Fact]
    public void The_sprite_index_follows_the_built_in_folder_it_was_read_from()
    {
        string real = Path.Combine(AppContext.BaseDirectory, "builtin");
        string empty = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "quilmere-uikit-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            using (new HeadlessHost())
            {
                // A folder without art reads as no art, and only while it is the built-in folder.
                Paths.BuiltInPath = empty;
                Assert.Null(UIKit.GetSpriteArray("glyph_wheel"));
                Assert.Null(UIKit.GetSprite("cell_empty"));
                Paths.BuiltInPath = real;
                Assert.Equal(26, UIKit.GetSpriteArray("glyph_wheel")?.Length);
                Assert.NotNull(UIKit.GetSprite("cell_empty"));
            }
            // A later run that starts on the real folder after a run on an empty one sees the real art.
            using (new HeadlessHost())
            {
                Paths.BuiltInPath = empty;
                Assert.Null(UIKit.GetSprite("cell_empty"));
            }
            Paths.BuiltInPath = real;
            using (new HeadlessHost())
            {
                Assert.NotNull(UIKit.GetSpriteArray("glyph_wheel")?.GetSprite(0));
                Assert.NotNull(UIKit.GetSprite("cell_empty"));
            }
        }
        finally
        {
            Paths.BuiltInPath = real;
            Directory.Delete(empty, true);
        }
    }
}
