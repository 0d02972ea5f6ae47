/// <summary>The kind of harm a weapon, hazard or stun deals; shown differently by the characters.</summary>
public enum DamageType
{
    Physical = 0,
    Fire = 1,
    Electric = 2,
}
