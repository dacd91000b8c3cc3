using System.Diagnostics;

namespace Morrowgate.Tests.Match;

/// <summary>
/// A local network of two machines on this one, for the discovery's broadcast: two network namespaces the test
/// makes (netns), joined by a veth pair, each end with an address of a private range and a default route through
/// it (a send to the broadcast address needs one). Nothing reaches any other network. Making them needs root's
/// right; <see cref="Problem"/> says why it cannot be done here.
/// </summary>
public sealed class LanNamespaces : IDisposable
{
    public const string HostAddress = "10.199.0.1";
    public const string GuestAddress = "10.199.0.2";

    static int s_Made;

    public string Host { get; }
    public string Guest { get; }
    readonly bool m_Made;

    /// <summary>Why the namespaces could not be made, or none when they stand.</summary>
    public string? Problem { get; }

    public LanNamespaces()
    {
        // Names of this instance's own (a network interface's name holds at most 15 characters).
        string tag = (Environment.ProcessId % 100000).ToString() + (Interlocked.Increment(ref s_Made) % 10).ToString();
        Host = "mgh" + tag;
        Guest = "mgg" + tag;
        string hostEnd = "vh" + tag, guestEnd = "vg" + tag;
        var steps = new[]
        {
            $"netns add {Host}",
            $"netns add {Guest}",
            $"link add {hostEnd} type veth peer name {guestEnd}",
            $"link set {hostEnd} netns {Host}",
            $"link set {guestEnd} netns {Guest}",
            $"-n {Host} addr add {HostAddress}/24 dev {hostEnd}",
            $"-n {Guest} addr add {GuestAddress}/24 dev {guestEnd}",
            $"-n {Host} link set {hostEnd} up",
            $"-n {Guest} link set {guestEnd} up",
            $"-n {Host} link set lo up",
            $"-n {Guest} link set lo up",
            $"-n {Host} route add default dev {hostEnd}",
            $"-n {Guest} route add default dev {guestEnd}",
        };
        foreach (var step in steps)
        {
            var (ok, output) = Ip(step);
            if (ok)
            {
                m_Made = true;
                continue;
            }
            Problem = $"'ip {step}' failed: {output.Trim()}";
            break;
        }
    }

    static (bool ok, string output) Ip(string arguments)
    {
        try
        {
            var info = new ProcessStartInfo("ip") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in arguments.Split(' ')) info.ArgumentList.Add(a);
            using var process = Process.Start(info)!;
            string error = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
            process.WaitForExit(10000);
            return (process.ExitCode == 0, error);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (false, "no ip command: " + e.Message);
        }
    }

    public void Dispose()
    {
        if (!m_Made) return;
        // The veth pair goes with its namespaces.
        Ip($"netns delete {Host}");
        Ip($"netns delete {Guest}");
    }
}
