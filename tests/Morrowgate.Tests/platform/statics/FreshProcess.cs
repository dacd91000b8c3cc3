using System.Reflection;
using System.Runtime.Loader;

namespace Morrowgate.Tests.Platform.Statics;

/// <summary>
/// Our assemblies loaded a second time, with statics as a new process has them: the game library, the desktop
/// program and this test assembly, each from its own build folder; everything else is shared with the test run.
/// </summary>
public sealed class FreshProcess : AssemblyLoadContext
{
    readonly Dictionary<string, string> m_Paths = new(StringComparer.Ordinal);
    readonly string m_DesktopFolder;

    public FreshProcess(string desktopPath) : base("fresh process", isCollectible: true)
    {
        m_DesktopFolder = Path.GetDirectoryName(desktopPath)!;
        m_Paths["Morrowgate"] = Path.Combine(AppContext.BaseDirectory, "Morrowgate.dll");
        m_Paths["Morrowgate.Tests"] = typeof(FreshProcess).Assembly.Location;
        m_Paths["Morrowgate.Desktop"] = desktopPath;
    }

    public Assembly Get(string name) => LoadFromAssemblyName(new AssemblyName(name));

    protected override Assembly? Load(AssemblyName name)
    {
        if (name.Name != null && m_Paths.TryGetValue(name.Name, out var path)) return LoadFromAssemblyPath(path);
        // What only the desktop program brings (the window library) comes from its folder, never to be called here.
        string local = Path.Combine(m_DesktopFolder, name.Name + ".dll");
        if (!File.Exists(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll")) && File.Exists(local)) return LoadFromAssemblyPath(local);
        return null;
    }
}
