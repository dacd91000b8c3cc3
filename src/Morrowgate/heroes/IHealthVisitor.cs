using Morrowgate.Combat;

namespace Morrowgate.Heroes;

/// <summary>What a super does to each character a radius query finds (a struct, so a query allocates nothing).</summary>
public interface IHealthVisitor
{
    void Visit(Health target);
}
