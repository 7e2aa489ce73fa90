/*
 * Condenses the scene into a small value that can be stored at a checkpoint and compared later.
 * Take builds it from the player, the enabled enemies and the projectiles found in the scene;
 * RoundRecorder calls it while recording and RoundPlayback again at the same frames. Differences
 * then puts any deviation into words. Floats are hashed, compared and printed so that even a
 * last-bit change shows, since a replay has to match exactly rather than closely.
 */
using System.Globalization;
using System.Numerics;
using Tetherblade.Engine;
using Tetherblade.Game.Combat;
using Tetherblade.Game.Core;

namespace Tetherblade.Game.Replay;

/// <summary>
/// The game state a replay is checked against: the player's position, velocity and health as they are, and
/// the live enemies and projectiles as a count and a hash of their positions, velocities and health, so a
/// mismatch can say which of them went another way.
/// </summary>
public struct StateDigest : IEquatable<StateDigest>
{
    public Vector3 PlayerPosition;
    public Vector3 PlayerVelocity;
    public int PlayerHealth;
    public int Enemies;
    public ulong EnemyHash;
    public int Projectiles;
    public ulong ProjectileHash;

    /// <summary>
    /// The 64-bit FNV-1a starting value and multiplier. Changing either changes the hashes, so
    /// recordings that hold older ones would no longer match.
    /// </summary>
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    /// <summary>Reads the state without allocating; <paramref name="scratch"/> holds the projectiles found.</summary>
    public static StateDigest Take(Scene scene, GameCore? core, List<WeaponProjectile> scratch)
    {
        var d = new StateDigest { EnemyHash = Offset, ProjectileHash = Offset };
        // A missing or destroyed player leaves position, velocity and health at zero.
        var player = core?.player;
        if (player != null && !player.IsDestroyed)
        {
            d.PlayerPosition = player.Transform.Position;
            d.PlayerVelocity = player.rigidBody?.Velocity ?? Vector3.Zero;
            d.PlayerHealth = player.character?.Health ?? 0;
        }
        // A missing list gives the same digest as an empty one: count 0 and the hash still at its
        // starting value.
        var enemies = core?.enabledEnemies?.Items;
        if (enemies != null)
        {
            // The hash depends on order: the same enemies listed in another sequence give another
            // value, so recording and playback must both hold them in the same order.
            for (int i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                Mix(ref d.EnemyHash, e.Transform.Position);
                Mix(ref d.EnemyHash, e.rigidBody?.Velocity ?? Vector3.Zero);
                Mix(ref d.EnemyHash, (uint)(e.character?.Health ?? 0));
            }
            d.Enemies = enemies.Count;
        }
        scratch.Clear();
        scene.FindObjectsOfType(scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var p = scratch[i];
            Mix(ref d.ProjectileHash, p.Transform.Position);
            Mix(ref d.ProjectileHash, p.m_Body?.Velocity ?? Vector3.Zero);
        }
        d.Projectiles = scratch.Count;
        // The caller keeps this list between checkpoints; clearing it drops the references to
        // projectiles but keeps its capacity for the next call.
        scratch.Clear();
        return d;
    }

    private static void Mix(ref ulong h, Vector3 v)
    {
        Mix(ref h, BitConverter.SingleToUInt32Bits(v.X));
        Mix(ref h, BitConverter.SingleToUInt32Bits(v.Y));
        Mix(ref h, BitConverter.SingleToUInt32Bits(v.Z));
    }

    private static void Mix(ref ulong h, uint value)
    {
        // Feeds the lowest byte first: 0x01020304 goes in as 04, 03, 02, 01. Shifting rather than
        // reading memory keeps the result independent of the machine's byte order.
        for (int i = 0; i < 4; i++)
        {
            h ^= (value >> (i * 8)) & 0xFF;
            h *= Prime;
        }
    }

    /// <summary>What differs from the recorded state, in one line; null when nothing does.</summary>
    public readonly string? Differences(in StateDigest recorded)
    {
        if (Equals(recorded)) return null;
        var parts = new List<string>();
        if (!Same(PlayerPosition, recorded.PlayerPosition)) parts.Add($"player position {Show(PlayerPosition)}, recorded {Show(recorded.PlayerPosition)}");
        if (!Same(PlayerVelocity, recorded.PlayerVelocity)) parts.Add($"player velocity {Show(PlayerVelocity)}, recorded {Show(recorded.PlayerVelocity)}");
        if (PlayerHealth != recorded.PlayerHealth) parts.Add($"player health {PlayerHealth}, recorded {recorded.PlayerHealth}");
        // Differing counts nearly always mean differing hashes too, so the hash is reported only
        // when the counts agree and it adds something.
        if (Enemies != recorded.Enemies) parts.Add($"{Enemies} live enemies, recorded {recorded.Enemies}");
        else if (EnemyHash != recorded.EnemyHash) parts.Add($"the {Enemies} live enemies' positions, velocities or health");
        if (Projectiles != recorded.Projectiles) parts.Add($"{Projectiles} projectiles in flight, recorded {recorded.Projectiles}");
        else if (ProjectileHash != recorded.ProjectileHash) parts.Add($"the {Projectiles} projectiles' positions or velocities");
        return string.Join("; ", parts);
    }

    /// <summary>
    /// Compares bits, not values: 0 and -0 count as different, while a NaN equals a NaN with the
    /// same bits. The == operator would decide both the other way.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X)
        && BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y)
        && BitConverter.SingleToUInt32Bits(a.Z) == BitConverter.SingleToUInt32Bits(b.Z);

    // round-trip digits: two positions that differ in the last bit must not print alike
    private static string Show(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:R}, {1:R}, {2:R})", v.X, v.Y, v.Z);

    public readonly bool Equals(StateDigest o) =>
        Same(PlayerPosition, o.PlayerPosition) && Same(PlayerVelocity, o.PlayerVelocity) && PlayerHealth == o.PlayerHealth
        && Enemies == o.Enemies && EnemyHash == o.EnemyHash && Projectiles == o.Projectiles && ProjectileHash == o.ProjectileHash;

    public override readonly bool Equals(object? obj) => obj is StateDigest d && Equals(d);

    /// <summary>
    /// Covers only some of the fields, which is enough: equal digests agree on these too and so get
    /// equal codes.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(PlayerPosition, PlayerHealth, EnemyHash, ProjectileHash);
}
