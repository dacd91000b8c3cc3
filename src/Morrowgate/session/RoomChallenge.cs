namespace Morrowgate.Session;

/// <summary>The extra goal of a room, judged when the room is cleared.</summary>
public enum RoomChallenge : byte
{
    /// <summary>No hero goes down while the room's waves run.</summary>
    NoDowns = 0,

    /// <summary>The room is cleared less than 45 seconds after its waves began.</summary>
    Under45Seconds = 1,
}
