using Morrowgate.Platform.Net;
using Xunit;

namespace Morrowgate.Tests.Render;

/// <summary>
/// A real window played with clicks and keys quicker than a frame, and with the keyboard alone: nothing is lost,
/// and a friend joins by typing the address and pressing Enter.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class QuickInputWindowTests(VirtualDisplay display, ITestOutputHelper output)
{
    void Require()
    {
        Prerequisite.Require("display", display.Display != null, display.Problem);
        Prerequisite.Require("xdotool", GameWindow.XdotoolPresent(), "xdotool is not installed (.ci/run installs it)");
    }

    [Fact]
    public void Every_click_quicker_than_a_frame_opens_its_screen()
    {
        Require();
        using var window = new GameWindow("taps", display.Display!, "--listen", "127.0.0.1", "--port", TestPorts.Free().ToString());
        try
        {
            window.WaitFor("input: mouse buttons read from the window's events");
            for (int i = 0; i < 8; i++)
            {
                int mark = window.Mark();
                window.Tap(window.WaitForControl("Play", mark > 0 ? mark - 1 : 0));
                window.WaitFor("hud: screen Select", mark, 10);
                mark = window.Mark();
                window.Tap(window.WaitForControl("Back", mark));
                window.WaitFor("hud: screen Home", mark, 10);
            }
        }
        finally
        {
            output.WriteLine(window.Transcript());
        }
    }

    [Fact]
    public void A_friend_joins_with_the_keyboard_alone_and_enter_in_the_address_field()
    {
        Require();
        var port = TestPorts.Free().ToString();
        // A host started from the command line has no waiting room: its first intermission is slowed, so the run has
        // not begun by the time the friend has walked the menus.
        using var host = new GameWindow("host", display.Display!, "--listen", "127.0.0.1", "--port", port, "--host", "--time-scale", "0.2");
        using var friend = new GameWindow("friend", display.Display!, "--listen", "127.0.0.1", "--port", port);
        try
        {
            host.WaitFor("session: Partie hébergée");
            friend.WaitForControl("Play");
            int mark = friend.Mark();
            // Enter presses the focused Play; on the selection, Tab past the heroes to « REJOINDRE », Enter opens the
            // join screen, and Tab goes on to its address field.
            friend.Key("Return");
            friend.WaitFor("hud: screen Select", mark);
            friend.WaitForControl("OpenJoin", mark);
            for (int i = 0; i < 8 && !friend.Transcript().Contains("hud: focus OpenJoin"); i++) friend.Key("Tab");
            friend.WaitFor("hud: focus OpenJoin", mark, 5);
            friend.Key("Return");
            friend.WaitFor("hud: screen Join", mark);
            friend.WaitForControl("Address", mark);
            for (int i = 0; i < 8 && !friend.Transcript().Contains("hud: focus Address"); i++) friend.Key("Tab");
            friend.WaitFor("hud: focus Address", mark, 5);
            friend.Type("127.0.0.1");
            friend.Key("Return");
            friend.WaitFor("hud: joining '127.0.0.1'", mark);
            friend.WaitFor("session: Connecté", mark);
        }
        finally
        {
            output.WriteLine(host.Transcript());
            output.WriteLine(friend.Transcript());
        }
    }
}
