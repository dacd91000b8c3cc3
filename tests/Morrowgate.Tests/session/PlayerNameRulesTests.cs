using Morrowgate.Session;
using Xunit;

namespace Morrowgate.Tests.Session;

public sealed class PlayerNameRulesTests
{
    /// <summary>
    /// "Un nom bien trop" is exactly 16 characters. "Quinze lettres!" is 15, and the 16th would be
    /// a space, so it goes. Of an escape sequence only the control character is removed, which is
    /// why "[31m" remains.
    /// </summary>
    public static TheoryData<string?, string> Names => new()
    {
        { "Zoé", "Zoé" },
        { "  Élodie la Brave  ", "Élodie la Brave" },
        { "Ça   va\tbien", "Ça va bien" },
        // Accents typed as a letter and a separate mark become the one accented letter.
        { "Jose\u0301", "José" },
        { "Zo\u0301\u0302\u0303e", "Zóe" },
        { "Zo\u0007é\u200B\u202E!", "Zoé!" },
        { "ligne\nsuivante", "ligne suivante" },
        { "\u0000\u001B[31m", "[31m" },
        { "Un nom bien trop long pour la barre", "Un nom bien trop" },
        // Cut at the limit, the space before it does not stay at the end.
        { "Quinze lettres! la suite", "Quinze lettres!" },
        { "ÀÉÎÕÜàéîõüçñÿßæœ+", "ÀÉÎÕÜàéîõüçñÿßæœ" },
        { "ab\uD800cd", "abcd" },
        { "\uFFFDok", "ok" },
        { "", "Joueur" },
        { "   ", "Joueur" },
        { "\t\u0007\u200B", "Joueur" },
        { null, "Joueur" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_cleaned_never_refused(string? raw, string shown)
    {
        Assert.Equal(shown, PlayerNameRules.Clean(raw));
    }

    [Fact]
    public void A_clean_name_always_fits_the_replicated_room_and_cleaning_twice_changes_nothing()
    {
        // Inputs chosen to be heavy in bytes: each emoji takes four in UTF-8, and é takes two, so
        // 16 of them make 32. The lower bound of 1 means that a name is never empty.
        var heavy = string.Concat(Enumerable.Repeat("\U0001F600", 40));
        var zalgo = string.Concat(Enumerable.Repeat("a\u0301\u0302\u0303\u0304", 20));
        foreach (var raw in new[] { heavy, zalgo, new string('é', 100) })
        {
            var clean = PlayerNameRules.Clean(raw);
            Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(clean), 1, PlayerNameRules.MaxBytes);
            Assert.Equal(clean, PlayerNameRules.Clean(clean));
        }
    }

    public static TheoryData<string, string[], string> Collisions => new()
    {
        { "Zoé", new[] { "Joueur", "Max" }, "Zoé" },
        { "Joueur", new[] { "Joueur" }, "Joueur 2" },
        { "Joueur", new[] { "Joueur", "Joueur 2" }, "Joueur 3" },
        // A gap left by someone who went is filled first; letter case does not tell names apart.
        { "joueur", new[] { "Joueur", "Joueur 3" }, "joueur 2" },
        // The number always fits: the name gives way, whole letters at a time, and no space is left before it.
        { "Seize caractères", new[] { "Seize caractères" }, "Seize caractèr 2" },
        { "Quinze lettres!", new[] { "Quinze lettres!" }, "Quinze lettres 2" },
        { "Un nom à quinze ", new[] { "Un nom à quinze" }, "Un nom à quinz 2" },
    };

    [Theory]
    [MemberData(nameof(Collisions))]
    public void A_name_already_in_the_match_takes_the_first_free_number(string clean, string[] taken, string shown)
    {
        var name = PlayerNameRules.Distinct(PlayerNameRules.Clean(clean), taken);
        Assert.Equal(shown, name);
        Assert.InRange(name.Length, 1, PlayerNameRules.MaxLength);
    }
}
