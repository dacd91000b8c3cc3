/*
 * Pins down the values a content record has before any file is read, and the shape of the
 * enumerations that files refer to. Records feeds NewRecordHoldsItsDefaults, which reads each
 * named field by reflection and compares it with the expected value. The other tests check that
 * number fields declare a range their own default obeys, that new records do not share embedded
 * objects, and that enumeration values keep their numbers and storage size. The tests share no
 * changing state, so their order does not matter.
 */
using System.Reflection;
using Morrowgate.Boss;
using Morrowgate.Enemies;
using Morrowgate.Heroes;
using Morrowgate.Platform;
using Morrowgate.Session;
using Xunit;

namespace Morrowgate.Tests.Session;

/// <summary>What a new record holds; the loader leans on these for every field a file leaves out.</summary>
public class ContentDefaultsTests
{
    /// <summary>
    /// Each row holds a label for failure messages, a new instance, field names and the expected
    /// values in the same order. Values are compared boxed, so their types must match the fields
    /// exactly: 5 does not equal 5f, and the port needs its cast to ushort. An embedded attack has
    /// a row of its own, because its defaults depend on the owner: a hero's attack fires 1
    /// projectile for 20 damage, a barrage's volley 9 for 35.
    /// </summary>
    public static TheoryData<string, object, string[], object?[]> Records => new()
    {
        {
            "GameConfig", new GameConfig(),
            ["heroes", "enemies", "dungeon", "boons", "crystalPrefab", "heroPrefab", "zombiePrefab", "directorPrefab", "bossPrefab", "bossEveryWaves", "projectilePrefab", "pulsePrefab", "port"],
            [null, null, null, null, "Crystal", "Hero", "Zombie", "Director", "Boss", 5, "Projectile", "Pulse", (ushort)7777]
        },
        {
            "BoonDefinition", new BoonDefinition(),
            ["displayName", "description", "kind", "amount", "color"],
            [null, null, BoonKind.ExtraProjectile, 0.2f, new Rgba(0.4f, 0.65f, 1f, 1f)]
        },
        {
            "DungeonRoom", new DungeonRoom(),
            ["displayName", "composition", "zombies", "healthMultiplier", "speedMultiplier", "eliteCount", "boss", "challenge"],
            [null, Array.Empty<EnemyGroup>(), 6, 1f, 1f, 0, false, RoomChallenge.NoDowns]
        },
        {
            "EnemyGroup", new EnemyGroup(),
            ["enemyIndex", "count", "elite"],
            [0, 1, false]
        },
        {
            "EnemyGroup(3, 7, true)", new EnemyGroup(3, 7, true),
            ["enemyIndex", "count", "elite"],
            [3, 7, true]
        },
        {
            "HeroDefinition", new HeroDefinition(),
            ["displayName", "role", "description", "color", "bodyScale", "maxHealth", "moveSpeed", "super", "superChargeAmount"],
            ["Hero", HeroRole.Tank, null, new Rgba(1f, 1f, 1f, 1f), 1f, 100f, 5f, null, 150f]
        },
        {
            "HeroDefinition.attack", new HeroDefinition().attack, AttackFields,
            [20f, 0f, 8f, 18f, 0.25f, 1, 0f, false, 3, 1.2f, 0.35f]
        },
        {
            "BarrageAbility", new BarrageAbility(),
            ["displayName", "description", "fxColor"],
            ["Super", null, new Rgba(1f, 1f, 1f, 1f)]
        },
        {
            "BarrageAbility.volley", new BarrageAbility().volley, AttackFields,
            [35f, 0f, 11f, 24f, 0.35f, 9, 50f, true, 3, 1.2f, 0.35f]
        },
        {
            "HealPulseAbility", new HealPulseAbility(),
            ["displayName", "description", "fxColor", "radius", "healFractionOfMax", "reviveFraction"],
            ["Super", null, Rgba.White, 6f, 0.6f, 0.5f]
        },
        {
            "ShadowDashAbility", new ShadowDashAbility(),
            ["displayName", "description", "fxColor", "distance", "width", "damage", "dashDuration", "invulnerability"],
            ["Super", null, Rgba.White, 7f, 1.2f, 70f, 0.18f, 0.6f]
        },
        {
            "ShieldSlamAbility", new ShieldSlamAbility(),
            ["displayName", "description", "fxColor", "radius", "damage", "knockback", "damageTakenMultiplier", "duration"],
            ["Super", null, Rgba.White, 4.5f, 40f, 3f, 0.4f, 5f]
        },
        {
            "EnemyDefinition", new EnemyDefinition(),
            ["id", "displayName", "maxHealth", "speed", "damage", "range", "fallbackColor", "ability", "cooldown", "telegraphSeconds", "radius", "travelSeconds", "zoneSeconds", "zoneDamagePerSecond", "knockback", "interruptDamage", "corpseRange", "modelFolder"],
            ["rodeur", "Rôdeur", 60f, 3.2f, 12f, 1.6f, new Rgba(0.5f, 0.75f, 0.3f, 1f), EnemyAbilityKind.Melee, 1f, 0.4f, 1.8f, 0.5f, 4f, 8f, 3f, 20f, 8f, ""]
        },
        {
            "BossDefinition", new BossDefinition(),
            ["displayName", "baseHealth", "healthPerExtraPlayer", "healthGrowthPerBoss", "moveSpeed", "chaseTimeMin", "chaseTimeMax", "pauseAfterAttack",
             "slamRadius", "slamTelegraph", "slamDamage", "slamKnockback", "chargeTelegraph", "chargeSpeed", "chargeMaxLength", "chargeWidth",
             "chargeDamage", "chargeKnockback", "chargeRecovery", "summonThresholds", "summonMin", "summonMax", "summonRadius", "enrageThreshold",
             "enrageSpeedMultiplier", "enrageTelegraphMultiplier", "enrageTint", "deathDespawnDelay", "shieldThreshold", "crystalHealth", "crystalWindowSeconds"],
            ["Brutus le Roi Zombie", 1500f, 0.6f, 0.4f, 2.2f, 1.2f, 2.6f, 0.9f,
             5f, 1f, 45f, 4f, 0.8f, 16f, 16f, 2.8f,
             55f, 3.5f, 1.2f, new[] { 0.66f, 0.33f }, 4, 6, 4.5f, 0.3f,
             1.5f, 0.65f, new Rgba(1f, 0.25f, 0.2f, 1f), 2.5f, 0.66f, 65f, 3f]
        },
    };

    /// <summary>
    /// Shared by the two attack rows, whose expected values must follow this order; a name added
    /// here needs a value in both.
    /// </summary>
    static string[] AttackFields =>
        ["damage", "allyHeal", "range", "projectileSpeed", "projectileRadius", "projectileCount", "spreadAngle", "pierce", "maxAmmo", "reloadTime", "fireInterval"];

    /// <summary>
    /// Only the fields a row names are checked, so a new field on a record goes unnoticed here
    /// until it is added to its row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void NewRecordHoldsItsDefaults(string record, object instance, string[] fields, object?[] expected)
    {
        // Guards the rows themselves: a name without a value would otherwise run past the end of
        // expected, and a surplus value would be ignored.
        Assert.Equal(fields.Length, expected.Length);
        for (int i = 0; i < fields.Length; i++)
        {
            // Finds public instance fields, inherited ones included, but not properties. Turning a
            // field into a property therefore fails as a missing field.
            var field = instance.GetType().GetField(fields[i], BindingFlags.Public | BindingFlags.Instance);
            Assert.True(field != null, $"{record} has no field {fields[i]}");
            object? actual = field!.GetValue(instance);
            // Arrays are compared element by element, since Equals on two arrays only asks whether
            // they are the same object. The summon thresholds match as 0.66 and then 0.33, and an
            // empty composition matches another empty one.
            if (expected[i] is Array array) Assert.Equal(array.Cast<object>(), ((Array)actual!).Cast<object>());
            else Assert.True(Equals(expected[i], actual), $"{record}.{fields[i]}: expected {expected[i] ?? "null"}, got {actual ?? "null"}");
        }
    }

    [Theory]
    [InlineData(typeof(GameConfig))]
    [InlineData(typeof(DungeonDefinition))]
    [InlineData(typeof(DungeonRoom))]
    [InlineData(typeof(EnemyGroup))]
    [InlineData(typeof(BoonDefinition))]
    [InlineData(typeof(HeroDefinition))]
    [InlineData(typeof(AttackDefinition))]
    [InlineData(typeof(HealPulseAbility))]
    [InlineData(typeof(ShadowDashAbility))]
    [InlineData(typeof(ShieldSlamAbility))]
    [InlineData(typeof(EnemyDefinition))]
    [InlineData(typeof(BossDefinition))]
    public void EveryNumberInContentHasARange(Type record)
    {
        // Without a range a negative count or duration would load silently.
        foreach (var field in record.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // An array is judged by its element type, so the float array summonThresholds needs a
            // range just as a single float does.
            var type = field.FieldType.IsArray ? field.FieldType.GetElementType()! : field.FieldType;
            // Strings, enumerations and nested records are not primitive and are passed over; a
            // nested record's numbers are checked only through a row for its own type.
            if (type.IsPrimitive && type != typeof(bool))
            {
                // A new number field without the attribute fails here, with the record and the
                // field in the message.
                var range = field.GetCustomAttribute<ContentRangeAttribute>();
                Assert.True(range != null, $"{record.Name}.{field.Name} has no range");
                // The default must lie inside the field's own range, both ends included; otherwise
                // a record left at its defaults would hold a value that its range forbids. In an
                // array each element is held to the range, and an empty array passes.
                var initial = field.GetValue(Activator.CreateInstance(record));
                if (initial is Array values)
                    foreach (var v in values) Assert.InRange(Convert.ToDouble(v), range!.Min, range.Max);
                else
                    Assert.InRange(Convert.ToDouble(initial), range!.Min, range.Max);
            }
        }
    }

    /// <summary>
    /// Two records sharing one embedded object would change together: a damage value set on one
    /// hero's attack would show up on the other's. Each line creates two records and requires that
    /// they hold different objects.
    /// </summary>
    [Fact]
    public void EachNewRecordOwnsItsEmbeddedRecords()
    {
        Assert.NotSame(new HeroDefinition().attack, new HeroDefinition().attack);
        Assert.NotSame(new BarrageAbility().volley, new BarrageAbility().volley);
        Assert.NotSame(new BossDefinition().summonThresholds, new BossDefinition().summonThresholds);
        Assert.NotSame(new DungeonDefinition().rooms[0], new DungeonDefinition().rooms[0]);
    }

    /// <summary>
    /// The names stand in numeric order because content files may give a number instead of a name:
    /// role 3 must stay Damage. Inserting or reordering a value would silently change what such
    /// files mean.
    /// </summary>
    [Theory]
    [InlineData(typeof(BoonKind), new[] { "ExtraProjectile", "Fan", "Ricochet", "Pierce", "Damage", "AttackSpeed", "MaxHealth", "Lifesteal", "SuperCharge", "TeamAura" })]
    [InlineData(typeof(RoomChallenge), new[] { "NoDowns", "Under45Seconds" })]
    [InlineData(typeof(HeroRole), new[] { "Tank", "Healer", "Assassin", "Damage" })]
    [InlineData(typeof(EnemyAbilityKind), new[] { "Melee", "Leap", "GroundSlam", "LobProjectile", "Explode", "Revive" })]
    [InlineData(typeof(EliteModifier), new[] { "None", "Armored", "Enraged", "Vampire", "Poisoner" })]
    public void EnumerationsNumberTheirValuesFromZero(Type enumType, string[] names)
    {
        // A gap in the numbering makes GetName return null, which fails the comparison at that
        // index.
        for (int i = 0; i < names.Length; i++)
            Assert.Equal(names[i], Enum.GetName(enumType, Enum.ToObject(enumType, i)));
        // Catches values beyond the list, which the loop never reaches. A second name for an
        // existing number also raises this count.
        Assert.Equal(names.Length, Enum.GetValues(enumType).Length);
    }

    [Fact]
    public void OneByteEnumerationsAreOneByte()
    {
        // These four must stay bytes, which limits each to the values 0 to 255.
        foreach (var type in new[] { typeof(BoonKind), typeof(RoomChallenge), typeof(EnemyAbilityKind), typeof(EliteModifier) })
            Assert.Equal(typeof(byte), Enum.GetUnderlyingType(type));
        // HeroRole is held to int, so making it a byte like the others fails as well.
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(HeroRole)));
    }
}
