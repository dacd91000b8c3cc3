using System.Net;
using System.Net.Sockets;

namespace Morrowgate.Platform.Net;

/// <summary>
/// After a join that no host answered: whether that machine said its UDP port is closed. One datagram goes out
/// on a connected socket, so the system's "port unreachable" reply, if any, comes back as a refusal; silence
/// (nobody there, or a firewall that says nothing) is not. It runs off the game thread and is read when done.
/// </summary>
public static class PortProbe
{
    /// <summary>True when the port is closed, false when nothing said so within the wait.</summary>
    public static Task<bool> IsClosedAsync(IPEndPoint target, TimeSpan wait) => Task.Run(() => IsClosed(target, wait));

    public static bool IsClosed(IPEndPoint target, TimeSpan wait)
    {
        try
        {
            using var socket = new Socket(target.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            socket.Connect(target);
            // One byte no transport takes for a request of any kind; a host that is there just drops it.
            socket.Send(new byte[] { 0xFF });
            socket.ReceiveTimeout = Math.Max(1, (int)wait.TotalMilliseconds);
            var buffer = new byte[16];
            socket.Receive(buffer);
            return false;
        }
        catch (SocketException e)
        {
            return NetworkManager.IsRefusal(e.SocketErrorCode);
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }
}
