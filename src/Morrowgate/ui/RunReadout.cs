using System.Globalization;
using System.Numerics;
using Morrowgate.Director;
using Morrowgate.Platform;
using Morrowgate.Platform.UI;

namespace Morrowgate.UI;

/// <summary>
/// A plain corner readout of the run — room, phase and zombies left — until the real display arrives. Each
/// line remembers what it shows and rebuilds its text only when that changes, so a steady frame builds nothing.
/// </summary>
public sealed class RunReadout : Component
{
    public UiText? roomText;
    public UiText? phaseText;
    public UiText? zombieText;

    int m_LastWave = -1;
    int m_LastRooms = -1;
    int m_LastPhase = -1;
    int m_LastZombies = -1;

    /// <summary>Builds the readout's canvas, top left, in the current scene.</summary>
    public static RunReadout Build()
    {
        var canvas = UiBuild.Canvas("RunReadout", 1080f, 10);
        var root = canvas.SceneObject;
        var corner = new Vector2(0f, 1f);
        var panel = UiKit.Panel(root, "ReadoutPanel", corner, new Vector2(24f, -24f), new Vector2(360f, 150f), UiKit.PanelColor, shadow: false);
        var box = panel.SceneObject;
        var readout = root.AddComponent<RunReadout>();
        readout.roomText = UiKit.Label(box, "Room", "", 40f, UiKit.Gold, corner, new Vector2(20f, -10f), new Vector2(320f, 46f),
            UiTextAnchor.MiddleLeft, bold: true);
        readout.phaseText = UiKit.Label(box, "Phase", "", 30f, UiKit.TextColor, corner, new Vector2(20f, -56f), new Vector2(320f, 40f),
            UiTextAnchor.MiddleLeft);
        readout.zombieText = UiKit.Label(box, "Zombies", "", 30f, UiKit.MutedText, corner, new Vector2(20f, -96f), new Vector2(320f, 40f),
            UiTextAnchor.MiddleLeft);
        return readout;
    }

    /// <summary>The French name of a phase, as the readout shows it.</summary>
    public static string PhaseName(GamePhase phase) => phase switch
    {
        GamePhase.Intermission => "Prochaine salle",
        GamePhase.Wave => "Combat",
        GamePhase.GameOver => "K.O.",
        GamePhase.BoonChoice => "Choix des bonus",
        GamePhase.Victory => "Donjon terminé !",
        _ => "",
    };

    public override void OnUpdate()
    {
        var director = GameDirector.Instance;
        int wave = director?.Wave.Value ?? 0;
        int rooms = director?.RoomCount ?? 0;
        int phase = director != null ? (int)director.Phase.Value : -2;
        int zombies = director?.ZombiesLeft.Value ?? 0;

        if (roomText != null && (wave != m_LastWave || rooms != m_LastRooms))
        {
            m_LastWave = wave;
            m_LastRooms = rooms;
            roomText.Text = director == null ? "" : string.Format(CultureInfo.InvariantCulture, "SALLE {0}/{1}", Math.Max(1, wave), rooms);
        }
        if (phaseText != null && phase != m_LastPhase)
        {
            m_LastPhase = phase;
            phaseText.Text = director == null ? "" : PhaseName((GamePhase)phase);
        }
        if (zombieText != null && zombies != m_LastZombies)
        {
            m_LastZombies = zombies;
            zombieText.Text = "Zombies : " + zombies.ToString(CultureInfo.InvariantCulture);
        }
    }
}
