using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Render;

/// <summary>Two real windows played from the home screen with synthetic mouse and keyboard input, as two friends would.</summary>
[Collection(DesktopCollection.Name)]
public sealed class TwoWindowTests
{
    readonly VirtualDisplay m_Display;
    readonly ITestOutputHelper m_Output;

    public TwoWindowTests(VirtualDisplay display, ITestOutputHelper output)
    {
        m_Display = display;
        m_Output = output;
    }

    [Fact]
    public void One_hosts_the_other_types_the_address_and_joins_in_the_waiting_room_and_both_see_room_one_begin()
    {
        Prerequisite.Require("display", m_Display.Display != null, m_Display.Problem);
        Prerequisite.Require("xdotool", GameWindow.XdotoolPresent(), "xdotool is not installed (.ci/run installs it)");
        var port = TestPorts.Free().ToString();
        using var host = new GameWindow("host", m_Display.Display!, "--listen", "127.0.0.1", "--port", port);
        using var friend = new GameWindow("friend", m_Display.Display!, "--listen", "127.0.0.1", "--port", port);
        try
        {
            host.Click(host.WaitForControl("Play"));
            host.Click(host.WaitForControl("Host"));
            host.WaitFor("session: Partie hébergée");
            var launch = host.WaitForControl("Launch");
            host.WaitFor("hud: waiting room, heroes 1");

            int mark = friend.Mark();
            friend.Click(friend.WaitForControl("Play"));
            // The join screen, where the games of the network are listed and an address may be typed.
            friend.Click(friend.WaitForControl("OpenJoin", mark));
            friend.WaitFor("hud: screen Join", mark);
            var address = friend.WaitForControl("Address", mark);
            var join = friend.WaitForControl("Join", mark);
            friend.Click(address);
            friend.Type("127.0.0.1:" + port);
            friend.Click(join);
            // The typed address itself, not the blank field's stand-in for this machine.
            friend.WaitFor("hud: joining '127.0.0.1:" + port + "'", mark);
            friend.WaitFor("session: Connecté", mark);
            friend.WaitFor("hud: screen WaitingRoom", mark);
            host.WaitFor("hud: waiting room, heroes 2");

            // The run waits in room 1's intermission until the host launches it.
            Assert.DoesNotContain("phase Wave", host.Transcript());
            int hostMark = host.Mark(), friendMark = friend.Mark();
            host.Click(launch);
            host.WaitFor("hud: room 1, phase Wave", hostMark);
            friend.WaitFor("hud: room 1, phase Wave", friendMark);
        }
        finally
        {
            m_Output.WriteLine(host.Transcript());
            m_Output.WriteLine(friend.Transcript());
        }
    }
}
