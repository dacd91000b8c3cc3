namespace Morrowgate.Headless;

/// <summary>What a headless peer saw of one hero's boons and supers: the boons taken, supers shown.</summary>
internal sealed class BoonWatch
{
    public int SupersShown;
    public int SuperVolleys;
    public readonly List<int> Taken = new();
}
