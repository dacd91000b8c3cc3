namespace Morrowgate.Platform;

/// <summary>Yielded by a routine: resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    internal bool IsSatisfied()
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            Log.Warning($"wait condition failed: {e.Message}");
            return true;
        }
    }
}
