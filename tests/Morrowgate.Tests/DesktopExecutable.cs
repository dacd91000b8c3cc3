using System.Diagnostics;

namespace Morrowgate.Tests;

/// <summary>The built desktop program, as the tests that run it as a process start it.</summary>
public static class DesktopExecutable
{
    /// <summary>src/Morrowgate.Desktop/bin/&lt;configuration&gt;/&lt;framework&gt;/Morrowgate.Desktop.dll, found from this assembly's folder.</summary>
    public static string Path
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
            string framework = here.Name;
            string configuration = here.Parent!.Name;
            var root = here.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
            return System.IO.Path.Combine(root, "src", "Morrowgate.Desktop", "bin", configuration, framework, "Morrowgate.Desktop.dll");
        }
    }

    /// <summary>
    /// `dotnet` running the program with these arguments from the temporary folder, its output and errors
    /// redirected; the caller adds what else it needs (standard input, environment).
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = System.IO.Path.GetTempPath(),
        };
        info.ArgumentList.Add(Path);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}
