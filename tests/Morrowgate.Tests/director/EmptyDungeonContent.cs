using Morrowgate.Tests.Session;

namespace Morrowgate.Tests.Director;

/// <summary>
/// A content folder whose five rooms hold no zombie at all (neither their own groups nor a fallback), so a run
/// goes from room to room on the director's timings alone. Rooms alternate the two challenges.
/// </summary>
public static class EmptyDungeonContent
{
    public const int Rooms = 5;

    public static ContentFolder Create()
    {
        var folder = new ContentFolder();
        folder.Write("dungeon.json", """
            {
              "rooms": [
                {"displayName": "Un", "composition": [], "challenge": 0},
                {"displayName": "Deux", "composition": [], "challenge": 1},
                {"displayName": "Trois", "composition": [], "challenge": 0},
                {"displayName": "Quatre", "composition": [{"enemyIndex": 0, "count": 0}], "challenge": 1},
                {"displayName": "Cinq", "composition": [], "challenge": 0}
              ],
              "cemeteryCompositions": [{}, {}, {}, {}, {}]
            }
            """);
        return folder;
    }
}
