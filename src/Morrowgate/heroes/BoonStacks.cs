using System.Runtime.CompilerServices;

namespace Morrowgate.Heroes;

/// <summary>How many times a hero took each boon of the content this expedition, by boon index (the first 32).</summary>
[InlineArray(Capacity)]
public struct BoonStacks
{
    public const int Capacity = 32;

    byte m_First;
}
