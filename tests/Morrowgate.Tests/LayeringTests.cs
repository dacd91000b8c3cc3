/*
 * Checks the layering from several sides, since each view misses something. Reflection covers the
 * declared types of members, MethodBodyReferences covers what method bodies reach, and text scans
 * of the sources catch names that leave no trace in the compiled assembly. The scans find their
 * folders through RepositoryRoot, so they need the checkout next to the test build. Offenders are
 * gathered before the assertion, so one failure lists them together.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Morrowgate.Platform;
using Morrowgate.Session;
using Xunit;

namespace Morrowgate.Tests;

/// <summary>
/// The layers stay as drawn: the game library never references the window library, and the engine layer
/// (platform/) never reaches into a game subsystem, neither in its compiled types nor in its sources.
/// </summary>
public sealed class LayeringTests
{
    /// <summary>
    /// Climbs from tests/Morrowgate.Tests/bin/configuration/framework to the checkout; a build
    /// output at another depth would give the wrong folder.
    /// </summary>
    static string RepositoryRoot()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        return here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
    }

    /// <summary>
    /// Morrowgate.UI counts as game, Morrowgate.Platform.UI does not, and a null namespace passes
    /// as no game type. The dot after Platform keeps a name that merely begins with that word from
    /// being exempt.
    /// </summary>
    static bool IsGameSubsystem(string? ns) =>
        ns != null && ns.StartsWith("Morrowgate", StringComparison.Ordinal)
        && ns != "Morrowgate.Platform" && !ns.StartsWith("Morrowgate.Platform.", StringComparison.Ordinal)
        && !ns.StartsWith("Morrowgate.Tests", StringComparison.Ordinal);

    [Fact]
    public void The_game_library_does_not_reference_the_window_library()
    {
        // The compiler omits references that no code uses, so this list alone would not show a
        // leftover mention; the source scan below does.
        var referenced = typeof(GameSession).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        Assert.DoesNotContain(referenced, name => name.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        var sources = Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), "src", "Morrowgate"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));
        // Matches comments and strings as well, so even a remark naming the library fails the
        // test.
        var offenders = sources.Where(f => Regex.IsMatch(File.ReadAllText(f), @"\bRaylib")).ToList();
        Assert.True(offenders.Count == 0, "the game library mentions Raylib in: " + string.Join(", ", offenders));
    }

    [Fact]
    public void The_engine_layer_uses_no_type_of_a_game_subsystem()
    {
        var offenders = new List<string>();
        var platform = typeof(Scene).Assembly.GetTypes().Where(t => t.Namespace is "Morrowgate.Platform" || (t.Namespace?.StartsWith("Morrowgate.Platform.", StringComparison.Ordinal) ?? false));
        // DeclaredOnly reports a member at the type that declares it, not again at each subclass;
        // NonPublic brings in private members.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in platform)
        {
            // BaseType is null for interfaces, hence the null filter further down.
            var used = new List<Type?> { type.BaseType };
            used.AddRange(type.GetInterfaces());
            used.AddRange(type.GetFields(all).Select(f => f.FieldType));
            used.AddRange(type.GetProperties(all).Select(p => p.PropertyType));
            foreach (var method in type.GetMethods(all))
            {
                used.Add(method.ReturnType);
                used.AddRange(method.GetParameters().Select(p => p.ParameterType));
            }
            foreach (var t in used.Where(t => t != null).SelectMany(t => Unwrap(t!)))
                if (IsGameSubsystem(t.Namespace)) offenders.Add($"{type.FullName} uses {t.FullName}");
        }
        Assert.True(offenders.Count == 0, string.Join("\n", offenders.Distinct()));
    }

    /// <summary>
    /// Finds a game type anywhere in a name, such as inside a generic argument. Morrowgate.UI.UiKit
    /// matches and Morrowgate.Platform.Scene does not; the lookbehind rejects Morrowgate as the
    /// tail of a longer name.
    /// </summary>
    static readonly Regex s_GameType = new(@"(?<![\w.])Morrowgate\.(?!Platform\b|Tests\b)[A-Z]\w*", RegexOptions.Compiled);

    static bool InEngineLayer(string type) => type.StartsWith("Morrowgate.Platform.", StringComparison.Ordinal);

    [Fact]
    public void No_method_body_of_the_engine_layer_reaches_a_game_type_and_none_of_the_library_reaches_the_window_library()
    {
        var pairs = MethodBodyReferences.Read(typeof(Scene).Assembly.Location);
        var upward = pairs.Where(p => InEngineLayer(p.From) && s_GameType.IsMatch(p.To)).Select(p => $"{p.From} -> {p.To}");
        // Takes pairs from the whole assembly, not just the engine layer, because no part of it
        // may reach the window library.
        var window = pairs.Where(p => p.To.StartsWith("[Raylib", StringComparison.OrdinalIgnoreCase)).Select(p => $"{p.From} -> {p.To}");
        var offenders = upward.Concat(window).Distinct().Order().ToList();
        Assert.True(offenders.Count == 0, "method bodies that break the layering:\n" + string.Join("\n", offenders));
        // The reader itself must see bodies: the engine calls into the runtime everywhere.
        Assert.Contains(pairs, p => InEngineLayer(p.From) && p.To.StartsWith("[System", StringComparison.Ordinal));
    }

    /// <summary>
    /// Yields the type and, recursively, what it is built from, so a game type cannot hide in a
    /// container: a List of UiSprite[] gives the list, the array and UiSprite. Element types also
    /// cover by-ref parameters and pointers.
    /// </summary>
    static IEnumerable<Type> Unwrap(Type type)
    {
        yield return type;
        if (type.HasElementType) foreach (var t in Unwrap(type.GetElementType()!)) yield return t;
        if (type.IsGenericType) foreach (var argument in type.GetGenericArguments()) foreach (var t in Unwrap(argument)) yield return t;
    }

    [Fact]
    public void The_engine_layers_sources_name_no_game_subsystem()
    {
        var folder = Path.Combine(RepositoryRoot(), "src", "Morrowgate", "platform");
        var offenders = new List<string>();
        // A missing folder throws here, so a moved platform directory fails the test instead of
        // passing with nothing scanned.
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            // Stricter than s_GameType: Morrowgate.Tests is an offence here too, and comments
            // count.
            foreach (System.Text.RegularExpressions.Match match in Regex.Matches(text, @"\bMorrowgate\.(?!Platform\b)([A-Z]\w*)"))
                offenders.Add($"{Path.GetRelativePath(folder, file)}: {match.Value}");
        }
        Assert.True(offenders.Count == 0, "platform/ reaches into the game: " + string.Join(", ", offenders));
    }
}
