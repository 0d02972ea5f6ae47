/*
 * Drives an EnemyHealthBar by raising hit events on the bus and stepping frames, then checks
 * whether its pictures object is active and how wide its fill is. The bar is built by hand and
 * wired through its public fields, so no template is loaded.
 */
using System.Numerics;
using Loom;

/// <summary>The small health bar over an enemy after it is hit.</summary>
public class EnemyHealthBarTests : GameFixture
{
    [Fact]
    public void TheBarShowsForTwoSecondsAfterAHitWithTheHealthLeft()
    {
        var enemy = Spawn("enemy", Vector3.Zero, typeof(HealthComponent));
        // A second entity, so that a hit raised for it can show that the bar ignores hits on
        // others.
        var other = Spawn("other", Vector3.Zero, typeof(HealthComponent));
        var health = C<HealthComponent>(enemy);
        health.maxHealth = 40f;
        health.currentHealth = 40f;
        var holder = new GameObject("HealthBar");
        holder.transform.SetParent(enemy.transform);
        var pictures = new GameObject("Pictures");
        pictures.transform.SetParent(holder.transform);
        var fill = new GameObject("Fill");
        fill.transform.SetParent(pictures.transform);
        // The width at full health: 10 of 40 health must scale it by 0.25, to 0.065, with the
        // height left alone.
        fill.transform.localScale = new Vector3(0.26f, 0.6f, 1f);
        var bar = holder.AddComponent<EnemyHealthBar>();
        bar.health = health;
        bar.bar = pictures;
        bar.fill = fill.transform;
        Frames(1);
        Assert.False(pictures.activeSelf);

        EventBus.Raise(new GameEvent_EntityIsHit(other, DamageType.Physical)); // someone else's hit
        Assert.False(pictures.activeSelf);

        health.currentHealth = 10f;
        EventBus.Raise(new GameEvent_EntityIsHit(enemy, DamageType.Physical));
        Assert.True(pictures.activeSelf);
        Assert.Equal(0.26f * 0.25f, fill.transform.localScale.X, 4);
        Assert.Equal(0.6f, fill.transform.localScale.Y);
        Frames(110); // 1.83 s
        Assert.True(pictures.activeSelf);
        // 125 frames after the hit is about 2.08 s, just past the two seconds.
        Frames(15);
        Assert.False(pictures.activeSelf);

        EventBus.Raise(new GameEvent_EntityIsHit(enemy, DamageType.Physical));
        health.currentHealth = 0f; // dies: the bar goes at once
        Frames(1);
        Assert.False(pictures.activeSelf);
    }
}
