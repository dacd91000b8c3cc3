namespace Morrowgate.Combat;

/// <summary>Told of every hit that went through, with the health actually lost (a cast can be interrupted).</summary>
public interface IDamageListener
{
    void OnDamaged(float applied);
}
