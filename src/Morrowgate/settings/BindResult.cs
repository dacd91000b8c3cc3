namespace Morrowgate.Settings;

/// <summary>The answer to a new binding: taken, or refused with the sentence that tells the player why.</summary>
public readonly record struct BindResult(bool Accepted, string Message)
{
    public static BindResult Taken { get; } = new(true, "");
}
