/*
 * Holds the picture and sound names in the tables against the names TableReferences says the build
 * makes. Check passes a TableSet with both name lists to Validate and gets the errors back as
 * text. Shipped tables must give none in any group, a single wrong name must give exactly one, and
 * the last test shows that such an error stops TablesStep.
 */
using Quilmere.ContentBuilder.Tables;

namespace Quilmere.ContentBuilder.Tests.Tables;

/// <summary>Every picture and sound a table names is one the build makes; a name that is not fails the build.</summary>
public class TableReferencesTests
{
    static TableSet Shipped() => TableSet.Load(Path.Combine(TempRepo.RealRoot, "content"));

    static List<string> Check(TableSet set) =>
        TableReferences.Validate(set, TableReferences.DrawnPictures(), TableReferences.BankSounds());

    [Fact]
    public void The_shipped_tables_of_every_group_name_only_built_pictures_and_sounds()
    {
        var set = Shipped();
        var overrides = GroupOverrides.Load(Path.Combine(TempRepo.RealRoot, "content"));
        // Overrides can put a different name into one group, so each group's own set is checked.
        for (int g = 0; g < TableRegistry.GroupCount; g++)
            Assert.Empty(Check(set.ForGroup(g, overrides)));
    }

    [Theory]
    [InlineData("iap_store", 1L, "icon_index", "coin9", "iap_store row 1 icon_index: picture \"coin9\" is not built (no IAPIcon/coin9.png)")]
    [InlineData("head", 2L, "resources", "head99", "head row 2 resources: picture \"head99\" is not built (no ui/heads/head99.png)")]
    [InlineData("avatar", 3L, "avatar", "avatar1000", "avatar row 3 avatar: picture \"avatar1000\" is not built")]
    [InlineData("house", 1L, "resource_name", "house9", "house row 1 resource_name: picture \"house9\" is not built")]
    // A picture of another folder is not the one the game loads from this column.
    [InlineData("iap_store", 2L, "icon_index", "head1", "iap_store row 2 icon_index: picture \"head1\" is not built")]
    [InlineData("story", "r1_open_1", "audido", "no_such_line", "story row r1_open_1 audido: sound \"no_such_line\" is not built")]
    public void A_name_the_build_does_not_make_is_reported_with_table_row_column_and_name(string table, object key, string column, string name, string expected)
    {
        var set = Shipped();
        var row = set[table].FindRow(key) ?? throw new InvalidOperationException($"{table} has no row {key}");
        // Writes into the set's own row, in memory only; the source files stay as they are.
        row[set[table].IndexOf(column)] = name;
        // Single also fails when one edit causes a second error. Some expected texts stop before
        // the path, hence Contains.
        Assert.Contains(expected, Assert.Single(Check(set)));
    }

    [Fact]
    public void A_content_build_that_names_a_missing_picture_fails()
    {
        using var repo = new TempRepo();
        // The tabs on both sides make the replacement match the whole cell, not part of a longer
        // name.
        repo.EditLine("iap_store", "1\t", line => line.Replace("\tcoin1\t", "\tcoin_gone\t"));
        var e = Assert.Throws<BuildException>(() => new TablesStep().Run(repo.Context()));
        Assert.Contains("iap_store row 1 icon_index: picture \"coin_gone\" is not built", e.Message);
    }
}
