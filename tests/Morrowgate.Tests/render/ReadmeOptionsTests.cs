using System.Text.RegularExpressions;
using Xunit;

namespace Morrowgate.Tests.Render;

/// <summary>
/// The README's option table and the program's --help name the same options: an option added to one and not
/// the other fails here, by name. The README also keeps its players' section and the developers' two commands.
/// </summary>
public sealed class ReadmeOptionsTests
{
    static readonly string s_Readme = Path.Combine(DesktopExecutable.RepositoryRoot, "README.md");

    /// <summary>The options of --help: each line of its option list starts with two spaces and the option.</summary>
    static Dictionary<string, string> HelpOptions()
    {
        var help = DesktopProcess.Run(null, TimeSpan.FromSeconds(60), "--help");
        Assert.Equal(0, help.ExitCode);
        var options = new Dictionary<string, string>();
        foreach (var line in help.Stdout.Split('\n'))
        {
            var match = Regex.Match(line, @"^  (--[a-z][a-z0-9-]*)");
            if (match.Success) options[match.Groups[1].Value] = line.Trim();
        }
        return options;
    }

    /// <summary>The options in the first column of the table under "## Options".</summary>
    static HashSet<string> ReadmeOptions()
    {
        var options = new HashSet<string>();
        bool inSection = false;
        foreach (var line in File.ReadLines(s_Readme))
        {
            if (line.StartsWith("## ", StringComparison.Ordinal)) inSection = line.Trim() == "## Options";
            if (!inSection || !line.StartsWith("| `", StringComparison.Ordinal)) continue;
            var first = line.Split(" | ")[0];
            foreach (System.Text.RegularExpressions.Match option in Regex.Matches(first, @"--[a-z][a-z0-9-]*")) options.Add(option.Value);
        }
        return options;
    }

    [Fact]
    public void The_option_table_and_help_name_the_same_options()
    {
        var help = HelpOptions();
        var readme = ReadmeOptions();
        // Both lists are long: an empty one would mean the parsing went wrong, not that they agree.
        Assert.True(help.Count > 30, $"--help lists only {help.Count} options");
        var missing = help.Keys.Where(o => !readme.Contains(o)).Select(o => $"  {o}   (--help: {help[o]})").ToList();
        var stale = readme.Where(o => !help.ContainsKey(o)).Select(o => "  " + o).ToList();
        Assert.True(missing.Count == 0, "README.md's option table (## Options) lacks these options of --help; add a row for each:\n" + string.Join("\n", missing));
        Assert.True(stale.Count == 0, "README.md's option table names options --help does not know; remove or rename them:\n" + string.Join("\n", stale));
    }

    [Fact]
    public void The_readme_keeps_the_two_developer_commands_and_tells_players_where_things_are()
    {
        var text = File.ReadAllText(s_Readme);
        Assert.Contains("Run the game: `dotnet run --project src/Morrowgate.Desktop -c Release`", text);
        Assert.Contains("Run the tests: `dotnet test Morrowgate.sln -c Release`", text);
        int players = text.IndexOf("## For players", StringComparison.Ordinal);
        Assert.True(players > 0, "no « For players » section");
        string section = text[players..text.IndexOf("\n## ", players + 5, StringComparison.Ordinal)];
        foreach (var says in new[] { "Download", "Start", "Host", "Join", "Settings", "Logs", "~/.config/morrowgate", "%APPDATA%", "~/Library/Logs/Morrowgate", "tools/Morrowgate.Release" })
            Assert.Contains(says, section);
    }
}
