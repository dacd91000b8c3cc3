using System.Globalization;
using System.Text;
using Morrowgate.Platform;
using Morrowgate.Platform.Input;

namespace Morrowgate.Desktop.Input;

/// <summary>
/// With --trace-input: after the frame's updates, which have handed the interface its clicks and keys, one log line
/// says what that frame took ("input: frame 12 took left down at 640,360; key Tab; 3 typed;"). Window tests wait
/// for that line instead of sleeping; typed characters are counted, never written out.
/// </summary>
public static class InputTrace
{
    [ProcessWide("a constant table, filled where it is declared and only read")]
    static readonly Key[] s_Keys = Enum.GetValues<Key>();
    static readonly StringBuilder s_Line = new();

    public static void AfterFrame(int frame)
    {
        var state = InputState.Current;
        s_Line.Clear();
        var events = state.ButtonEvents;
        for (int i = 0; i < events.Length; i++)
        {
            if (events[i].Button != MouseButton.Left) continue;
            s_Line.Append(CultureInfo.InvariantCulture,
                $" left {(events[i].Down ? "down" : "up")} at {events[i].Position.X:F0},{events[i].Position.Y:F0};");
        }
        for (int i = 0; i < s_Keys.Length; i++)
            if (state.WasKeyPressed(s_Keys[i])) s_Line.Append(" key ").Append(s_Keys[i].ToString()).Append(';');
        if (state.TypedCharacters.Length > 0) s_Line.Append(CultureInfo.InvariantCulture, $" {state.TypedCharacters.Length} typed;");
        if (s_Line.Length == 0) return;
        Log.Info("input: frame " + frame.ToString(CultureInfo.InvariantCulture) + " took" + s_Line);
    }
}
