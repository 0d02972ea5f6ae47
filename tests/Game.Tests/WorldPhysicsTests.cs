/*
 * Sets up fighters, targets and a hazard in the fixture and runs the melee and contact systems
 * once each by hand. The blow comes first, then the hazard, and the damage each adds is read from
 * accumulatedDamage.
 */
using System.Numerics;
using Loom;

/// <summary>Melee and contact damage against the real 2D physics world rather than the fake circles.</summary>
public class WorldPhysicsTests : GameFixture
{
    /// <summary>
    /// The base constructor has already run here, so this choice of provider stands for the test
    /// that follows.
    /// </summary>
    public WorldPhysicsTests() { GamePhysics.provider = WorldPhysics2D.instance; }

    [Fact]
    public void BlowAndHazardFindBoxCollidersOfTheWorld()
    {
        var melee = System(new MeleeCombatSystem());
        var contact = System(new DamageOnContactSystem());
        var a = this.Fighter(Vector3.Zero);
        var target = Spawn("target", new Vector3(1.5f, 0, 0), typeof(HealthComponent), typeof(BoxCollider2D));
        var h = C<HealthComponent>(target);
        h.maxHealth = h.currentHealth = 50f;
        var far = Spawn("far", new Vector3(8f, 0, 0), typeof(HealthComponent), typeof(BoxCollider2D));
        C<HealthComponent>(far).currentHealth = 50f;

        C<CombatComponent>(a).hitFrameReached = true;
        melee.Run();
        Assert.Equal(10f, h.accumulatedDamage);
        Assert.Equal(0f, C<HealthComponent>(far).accumulatedDamage);

        // The hazard's centre is 1 unit from that of far, beyond the 0.6 radius, so only the
        // extent of the box can bring them into contact.
        var hazard = Spawn("lava", new Vector3(8f, 1f, 0), typeof(DamageOnContactComponent));
        var d = C<DamageOnContactComponent>(hazard);
        d.damage = 3f; d.contactRadius = 0.6f; d.targetLayer = LayerMask.Everything;
        contact.Run();
        Assert.Equal(3f, C<HealthComponent>(far).accumulatedDamage);
    }
}
