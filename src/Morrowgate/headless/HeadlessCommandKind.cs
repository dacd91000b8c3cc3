namespace Morrowgate.Headless;

/// <summary>What a line on a headless peer's standard input asks for.</summary>
public enum HeadlessCommandKind
{
    /// <summary>"state": report the state summary now.</summary>
    State,
    /// <summary>"phase W P [S]" (host): the run loop stops; Wave = W, Phase = P with a countdown of S seconds.</summary>
    Phase,
    /// <summary>"zombies N" (host): ZombiesLeft = N.</summary>
    Zombies,
    /// <summary>"offer C R [A B D]" (host): the hero of client C is offered boons A, B, D for room R, or three drawn at random.</summary>
    Offer,
    /// <summary>"choose C R B": this peer sends ChooseBoonRpc(R, B) for the hero of client C.</summary>
    Choose,
    /// <summary>"teleport C X Y Z": this peer sends TeleportOwnerRpc for the hero of client C.</summary>
    Teleport,
    /// <summary>"replay": this peer sends ReplayRpc to the director.</summary>
    Replay,
    /// <summary>"run" (host): a held run starts now (and replays start it again).</summary>
    Run,
    /// <summary>"movers N" (host): spawns N server-driven objects that circle the arena.</summary>
    Movers,
    /// <summary>"leave": leaves the match and stays running.</summary>
    Leave,
    /// <summary>"quit": leaves and ends the process.</summary>
    Quit,
    /// <summary>"dash C X Y Z D": this peer sends DashOwnerRpc toward (X, Y, Z) over D seconds for the hero of client C.</summary>
    Dash,
    /// <summary>"move X Y": this peer's stick reads (X, Y) until the next move (its own hero walks during waves).</summary>
    Move,
    /// <summary>"launch": the waiting room ends (the host's own press, or a client's ask to a dedicated host).</summary>
    Launch,
    /// <summary>"drop S" (client): the link ends without a word, and S seconds later the client comes back with its token.</summary>
    Drop,
    /// <summary>"deaf S": every datagram this peer receives is lost for S seconds (a Wi-Fi drop).</summary>
    Deaf,
    /// <summary>"gc": a full collection, then a "memory" event with the bytes still held.</summary>
    Gc,
    /// <summary>"hurt C N" (host): the hero of client C takes N damage from no one (tests that need a hurt hero).</summary>
    Hurt,
}
