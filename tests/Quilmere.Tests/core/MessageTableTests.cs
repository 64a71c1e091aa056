/*
 * Reads the message table as text and compares each row with the class of that name in the
 * assembly that holds EventManager. TablePath finds the table, Rows turns it into namespace, name
 * and field names, and the test compares these with the declared fields and counts the rows.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using common.events;

namespace Quilmere.Tests.Core;

/// <summary>The committed message classes match the table they are generated from (tools/EventGen/messages.txt).</summary>
public class MessageTableTests
{
    private static string TablePath()
    {
        // Tests run from the build output directory, so the search climbs from there towards the
        // root until the table turns up.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tools", "EventGen", "messages.txt");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("tools/EventGen/messages.txt not found above " + AppContext.BaseDirectory);
    }

    private static IEnumerable<(string Namespace, string Name, string[] Fields)> Rows()
    {
        string ns = "";
        foreach (var raw in File.ReadLines(TablePath()))
        {
            // Blank lines, comment lines and lines indented by two spaces are not rows.
            if (raw.Trim().Length == 0 || raw.TrimStart().StartsWith('#') || raw.StartsWith("  ")) continue;
            // The namespace holds for the rows that follow, up to the next such line.
            if (raw.StartsWith("namespace ")) { ns = raw.Split(' ')[1]; continue; }
            var line = raw.Split('#')[0].Trim().TrimStart('!');
            var m = Regex.Match(line, @"^(\w+)\s*(?:""[^""]*"")?\s*(?:\((.*)\))?$");
            Assert.True(m.Success, raw);
            // Type arguments go first, since a comma inside them would split a field in two. Then
            // the default is cut and the last word kept: bool useTips=true gives useTips.
            var fields = Regex.Replace(m.Groups[2].Value, "<[^>]*>", "").Split(',', StringSplitOptions.RemoveEmptyEntries)
                .Select(f => Regex.Replace(f, @"\??=.*$", "").Trim().Split(' ').Last()).ToArray();
            yield return (ns, m.Groups[1].Value, fields);
        }
    }

    [Fact]
    public void EveryRowHasItsClassWithTheFieldsInOrder()
    {
        var game = typeof(EventManager).Assembly;
        int rows = 0;
        foreach (var (ns, name, fields) in Rows())
        {
            // A namespace of - stands for none.
            var type = game.GetType(ns == "-" ? name : $"{ns}.{name}");
            Assert.True(type != null, $"{ns}.{name} is in the table but not in the code: rerun tools/EventGen/gen_events.py");
            var declared = type!.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken).Select(f => f.Name);
            Assert.Equal(fields, declared);
            rows++;
        }
        // Shows when the parser skips rows; the number has to follow the table.
        Assert.Equal(236, rows);
    }
}
