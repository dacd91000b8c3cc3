using System.Reflection;
using System.Runtime.Loader;
using Morrowgate.Tests.Director;

namespace Morrowgate.Tests.Platform.Statics;

/// <summary>
/// Runs inside a <see cref="FreshProcess"/>: notes every static field as a new process has it, plays two short
/// fights on a host, disturbs what the fights left alone, calls the program's one reset and lists each field that
/// is not back to the new process's value and is not marked as outliving runs.
/// </summary>
public static class StaticStateProbe
{
    public static string[] Differences(string resetTypeName)
    {
        // The desktop program from this load context, so that it resets this context's game library.
        var context = AssemblyLoadContext.GetLoadContext(typeof(StaticStateProbe).Assembly)!;
        var desktop = context.LoadFromAssemblyName(new AssemblyName("Morrowgate.Desktop"));
        var assemblies = new[] { typeof(StartUp).Assembly, desktop };
        var fields = StaticFields.Holding(assemblies).Where(f => !StaticFields.IsMarkedProcessWide(f)).ToList();
        var fresh = fields.ToDictionary(f => f, StaticFields.Fingerprint);

        for (int match = 0; match < 2; match++)
        {
            using var host = new DirectorHost(timeScale: 4f);
            host.AddHero();
            host.Step(600);
        }
        foreach (var field in fields) StaticFields.Disturb(field);

        desktop.GetType(resetTypeName, throwOnError: true)!.GetMethod("Reset")!.Invoke(null, null);

        var differences = new List<string>();
        foreach (var field in fields)
        {
            string now = StaticFields.Fingerprint(field);
            if (now != fresh[field]) differences.Add($"{StaticFields.Name(field)}: new process {Cut(fresh[field])}, after the reset {Cut(now)}");
        }
        return differences.ToArray();
    }

    static string Cut(string text) => text.Length <= 160 ? text : text[..160] + "…";
}
