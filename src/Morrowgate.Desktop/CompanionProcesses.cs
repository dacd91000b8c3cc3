using System.Diagnostics;
using Morrowgate.Platform;
using Morrowgate.Session;

namespace Morrowgate.Desktop;

/// <summary>
/// The window's bot companions: each a headless copy of this program joining this host on 127.0.0.1 with
/// --bot, its hero and slot, and this process as its parent, so it ends by itself if the window dies. The window
/// ends them when it leaves the match or closes.
/// </summary>
public sealed class CompanionProcesses : ICompanionLauncher, IDisposable
{
    readonly Process?[] m_Running = new Process?[GameSession.MaxCompanions + 1];

    public bool Start(int slot, int hero, ushort port, string name)
    {
        if (slot < 1 || slot >= m_Running.Length) return false;
        Stop(slot);
        var info = StartInfoFor(new[]
        {
            "--headless", "--join", "127.0.0.1", "--port", port.ToString(), "--bot", "--hero", hero.ToString(),
            "--name", name, "--companion", slot.ToString(), "--parent-pid", Environment.ProcessId.ToString(),
            // Every peer runs the host's time scale.
            "--time-scale", GameTime.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        try
        {
            var process = Process.Start(info);
            if (process == null) return false;
            // Their events and log are not ours to show; read them so the pipes never fill.
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            m_Running[slot] = process;
            Log.Info($"companions: {name} started (process {process.Id}, hero {hero})");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"companions: cannot start {name}: {e.Message}");
            return false;
        }
    }

    public void Stop(int slot)
    {
        if (slot < 1 || slot >= m_Running.Length || m_Running[slot] is not { } process) return;
        m_Running[slot] = null;
        try
        {
            if (!process.HasExited)
            {
                // Asked to quit first, so its hero leaves the host at once; made to if it does not.
                process.StandardInput.WriteLine("quit");
                process.StandardInput.Flush();
                if (!process.WaitForExit(1500)) process.Kill(true);
            }
            Log.Info($"companions: companion {slot} ended");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            Log.Debug($"companions: companion {slot}: {e.Message}");
        }
        finally
        {
            process.Dispose();
        }
    }

    public void Dispose()
    {
        for (int slot = 1; slot < m_Running.Length; slot++) Stop(slot);
    }

    /// <summary>This very program again: its own executable, or the runtime and this assembly when started through it.</summary>
    static ProcessStartInfo StartInfoFor(IEnumerable<string> args)
    {
        var executable = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Started as `dotnet Morrowgate.Desktop.dll`, the program's own path is the runtime's first argument.
        if (Path.GetFileNameWithoutExtension(executable).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}
