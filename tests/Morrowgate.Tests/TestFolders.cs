using Morrowgate.Tests.Render;
using Xunit;

[assembly: AssemblyFixture(typeof(Morrowgate.Tests.TestFolders))]

namespace Morrowgate.Tests;

/// <summary>
/// The programs' preference and log folders of this test run (never the user's own) go once every test is done:
/// tests running side by side share them, so no single test or display may remove them under the others.
/// </summary>
public sealed class TestFolders : IDisposable
{
    public void Dispose()
    {
        foreach (var folder in new[] { DesktopProcess.PreferencesFolder, DesktopExecutable.LogFolder })
        {
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
