using Xunit;

namespace Morrowgate.Tests;

/// <summary>
/// What a test needs of the machine (a display, sox, the right to make network namespaces). Missing, the test is
/// reported as skipped with the reason; where CI installed the thing and names it in MORROWGATE_REQUIRE (a list
/// such as "display sox"), missing is a failure instead, so a broken set-up never passes as a skip.
/// </summary>
public static class Prerequisite
{
    public static void Require(string what, bool met, string? problem)
    {
        if (met) return;
        var reason = $"needs {what}: {problem ?? "not available here"}";
        if (Required(what)) Assert.Fail(reason + " (MORROWGATE_REQUIRE says this machine has it)");
        Assert.Skip(reason);
    }

    static bool Required(string what)
    {
        var list = Environment.GetEnvironmentVariable("MORROWGATE_REQUIRE") ?? "";
        foreach (var item in list.Split([' ', ',', ';'], StringSplitOptions.RemoveEmptyEntries))
            if (string.Equals(item, what, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
