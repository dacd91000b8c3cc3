using Morrowgate.DebugScenes;
namespace Morrowgate;

/// <summary>How <see cref="GameScene"/> builds a scene: what a window needs and a headless peer does not.</summary>
public sealed record GameSceneOptions
{
    /// <summary>Where a host binds; "0.0.0.0" for every interface, "127.0.0.1" for tests.</summary>
    public string ListenAddress { get; init; } = "0.0.0.0";

    /// <summary>Port override for this run; none keeps the content's port.</summary>
    public ushort? Port { get; init; }

    /// <summary>The camera rig and keyboard-and-mouse input; a headless peer goes without.</summary>
    public bool WithCameraAndInput { get; init; } = true;

    /// <summary>A bot plays the local hero instead of the keyboard and mouse.</summary>
    public bool Bot { get; init; }

    /// <summary>The bot picks a boon between rooms; when false it lets the time run out.</summary>
    public bool BotChoosesBoons { get; init; } = true;

    /// <summary>The bot fires its super when full and useful; when false it never does.</summary>
    public bool BotFiresSuper { get; init; } = true;

    /// <summary>Debug load: the host keeps this many zombies alive during the waves; 0 for none.</summary>
    public int FillRoom { get; init; }

    /// <summary>Debug look: the host stages the boss slamming behind its shield in the first room.</summary>
    public bool BossStage { get; init; }
    /// <summary>Debug load: the filler's zombies cycle through every kind instead of the first.</summary>
    public bool FillEveryKind { get; init; }

    /// <summary>Debug: a still scene of the zombies' abilities around the host's hero.</summary>
    public bool Showcase { get; init; }

    /// <summary>Debug, host: a still moment of play for a picture of the interface (none by default).</summary>
    public ShowcaseMoment Moment { get; init; }

    /// <summary>Builds the interface, every screen of <see cref="UI.Hud"/> (a window only).</summary>
    public bool WithHud { get; init; } = true;
}
