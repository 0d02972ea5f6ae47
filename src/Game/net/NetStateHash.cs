using System.Numerics;
using Loom;

/// <summary>
/// A 64-bit hash of what decides the game: the scene's name, the gameplay random source, the stage flow's state,
/// the game state's stage, clock and counts, and every registered entity's position, velocity and health, in
/// the registry's order (the same on both machines when they ran the same ticks). Entity ids are left out: they
/// count every object ever made, menus included, so they differ between machines.
/// </summary>
public static class NetStateHash
{
    const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public static ulong Compute()
    {
        ulong h = Offset;
        h = Text(h, SceneManager.GetActiveScene()?.name ?? "");
        h = Int(h, Rand.seed);
        h = Long(h, Rand.draws);
        var manager = GameObject.FindObjectOfType<StageManager>();
        if (manager != null)
        {
            h = Int(h, (int)manager.currentState);
            if (manager.gameState is { } s)
            {
                h = Int(h, s.stageIndex);
                h = Int(h, s.numberOfPlayers);
                h = Int(h, s.killedPlayers);
                h = Int(h, s.continues);
                h = Int(h, s.playing ? 1 : 0);
                h = Float(h, s.remainingStageTime);
            }
        }
        var registry = EntityManager.instance;
        if (registry != null)
        {
            foreach (var pair in registry.entitiesComponentsLUT)
            {
                var entity = pair.Value.entity;
                if (entity.Alive() == null) continue;
                h = Int(h, entity.gameObject.activeInHierarchy ? 1 : 0);
                h = Vector(h, entity.transform.position);
                var components = pair.Value.components;
                if (components.TryGetValue(nameof(MovementComponent), out var m) && m is MovementComponent movement)
                    h = Float(Float(h, movement.velocity.X), movement.velocity.Y);
                if (components.TryGetValue(nameof(HealthComponent), out var c) && c is HealthComponent health)
                    h = Float(h, health.currentHealth);
            }
        }
        return h;
    }

    static ulong Byte(ulong h, byte b) => (h ^ b) * Prime;

    static ulong Int(ulong h, int v)
    {
        for (int i = 0; i < 4; i++) h = Byte(h, (byte)(v >> (8 * i)));
        return h;
    }

    static ulong Long(ulong h, long v) => Int(Int(h, (int)v), (int)(v >> 32));
    static ulong Float(ulong h, float v) => Int(h, BitConverter.SingleToInt32Bits(v));
    static ulong Vector(ulong h, Vector3 v) => Float(Float(Float(h, v.X), v.Y), v.Z);

    static ulong Text(ulong h, string s)
    {
        foreach (char ch in s) h = Int(h, ch);
        return h;
    }
}
