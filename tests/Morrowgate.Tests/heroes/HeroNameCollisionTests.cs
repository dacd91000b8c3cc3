using System.Numerics;
using Morrowgate.Heroes;
using Xunit;

namespace Morrowgate.Tests.Heroes;

/// <summary>Players who chose the same name are told apart by the host, and keep their numbers as others come and go.</summary>
[Collection(SceneCollection.Name)]
public sealed class HeroNameCollisionTests : IDisposable
{
    readonly HeroHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Three_players_called_Joueur_read_Joueur_Joueur_2_and_Joueur_3_and_a_rename_frees_its_number()
    {
        var heroes = new[]
        {
            m_Host.SpawnHero(new Vector3(-2f, 0f, 0f)), m_Host.SpawnHero(Vector3.Zero), m_Host.SpawnHero(new Vector3(2f, 0f, 0f)),
        };
        foreach (var hero in heroes) hero.GetComponent<HeroName>()!.NameRpc("Joueur");
        m_Host.Frames(2);
        Assert.Equal(new[] { "Joueur", "Joueur 2", "Joueur 3" }, heroes.Select(h => h.PlayerName));

        heroes[1].GetComponent<HeroName>()!.NameRpc("Zoé");
        heroes[2].GetComponent<HeroName>()!.NameRpc("JOUEUR");
        m_Host.Frames(2);
        Assert.Equal(new[] { "Joueur", "Zoé", "JOUEUR 2" }, heroes.Select(h => h.PlayerName));
        // Sending one's own name again keeps it: a hero is never told apart from itself.
        heroes[0].GetComponent<HeroName>()!.NameRpc("Joueur");
        m_Host.Frames(2);
        Assert.Equal("Joueur", heroes[0].PlayerName);
    }
}
