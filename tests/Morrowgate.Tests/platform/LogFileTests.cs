/*
 * Opens run logs with LogFile.Open in a throwaway folder and reads them back through
 * LogFile.RunLogs, which lists the newest first. The tests cover naming and pruning, what the
 * static Log writes to the file and to the screen, and a folder that cannot be created. Log.Output
 * and Log.File are shared by the whole process, so the class joins the scene collection, whose
 * classes xunit does not run side by side.
 */
using Morrowgate.Platform;
using Xunit;

namespace Morrowgate.Tests.Platform;

/// <summary>The run's log file: dated, one per run, the newest few kept, and every line of the log in it with its date.</summary>
[Collection(SceneCollection.Name)]
public sealed class LogFileTests
{
    [Fact]
    public void Each_run_gets_a_dated_file_and_only_the_newest_few_are_kept()
    {
        using var folder = new TempConfigFolder();
        // Someone else's file in the folder is left alone.
        File.WriteAllText(Path.Combine(folder.Path, "notes.txt"), "mine");
        var start = new DateTime(2027, 1, 2, 14, 3, 22);
        var opened = new List<string>();
        // Three runs more than the limit, so the three oldest files have to be gone at the end.
        for (int run = 0; run < LogFile.Kept + 3; run++)
        {
            // Two runs in the same second, then one a minute for the rest.
            var at = run == 0 ? start : start.AddMinutes(run - 1);
            using var file = LogFile.Open(folder.Path, at, out var problem);
            Assert.NotNull(file);
            Assert.Null(problem);
            opened.Add(Path.GetFileName(file.Path));
            file.Writer.WriteLine("run " + run);
        }
        Assert.Equal("morrowgate-2027-01-02_14-03-22.log", opened[0]);
        // Run 1 adds zero minutes and so has run 0's exact time; the suffix keeps the two files
        // apart. Run 2 is stamped 14:04:22 and needs none.
        Assert.Equal("morrowgate-2027-01-02_14-03-22_2.log", opened[1]);
        Assert.Equal(opened.Count, opened.Distinct().Count());

        var kept = LogFile.RunLogs(folder.Path).Select(Path.GetFileName).ToList();
        // The names were gathered oldest first, hence the Reverse before comparing with RunLogs.
        Assert.Equal(opened.TakeLast(LogFile.Kept).Reverse(), kept);
        Assert.Equal("run " + (opened.Count - 1), File.ReadAllText(LogFile.RunLogs(folder.Path)[0]).Trim());
        Assert.True(File.Exists(Path.Combine(folder.Path, "notes.txt")));
    }

    [Fact]
    public void Log_lines_reach_the_file_with_their_date_and_a_failure_reaches_standard_error_bare()
    {
        using var folder = new TempConfigFolder();
        var previous = Log.Output;
        var screen = new StringWriter();
        Log.Output = screen;
        try
        {
            using (var file = LogFile.Open(folder.Path, DateTime.Now, out _)!)
            {
                Log.File = file.Writer;
                Log.FileOnly("info", "Morrowgate heading");
                Log.Info("hosting on port 7777");
                Log.Failure("morrowgate: no display");
                // Detached before the using block closes the writer, so no later log line goes to
                // a closed file.
                Log.File = null;
            }
            var lines = File.ReadAllLines(LogFile.RunLogs(folder.Path)[0]);
            Assert.Equal(3, lines.Length);
            Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} \[info\] Morrowgate heading$", lines[0]);
            Assert.EndsWith("[info] hosting on port 7777", lines[1]);
            Assert.EndsWith("[error] morrowgate: no display", lines[2]);
            var said = screen.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Two lines against the file's three, because FileOnly skips the screen.
            Assert.Equal(2, said.Length);
            Assert.DoesNotContain("heading", screen.ToString());
            // The file has this line with a date and [error], the screen has the bare message.
            // Splitting on \n leaves a \r where the platform ends lines with \r\n.
            Assert.Equal("morrowgate: no display", said[1].TrimEnd('\r'));
        }
        finally
        {
            // Restored even when an assertion throws, or later tests would log into this one's
            // writer.
            Log.Output = previous;
            Log.File = null;
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_no_file_and_says_why()
    {
        using var folder = new TempConfigFolder();
        var blocker = Path.Combine(folder.Path, "taken");
        File.WriteAllText(blocker, "a file where the folder should be");
        // A directory cannot be created beneath a plain file, so Open has to fail here; it returns
        // null and fills in the problem instead of throwing.
        Assert.Null(LogFile.Open(Path.Combine(blocker, "logs"), DateTime.Now, out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }
}
