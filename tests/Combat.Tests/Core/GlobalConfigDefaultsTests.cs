/*
 * Reflects over a new CombatGlobalConfig and checks what each listed public field holds before
 * anything is assigned. The theories pass a field name to FieldOf, which looks it up or throws,
 * and the value is then read from a newly constructed record, so no test sees changes made by
 * another. Struct-valued defaults and the record nested in CombatGlobalConfigSO are read directly
 * instead.
 */
using System.Reflection;
using Combat.Core;
using Mathematics;

namespace Combat.Tests.Core;

/// <summary>
/// Expected values arrive boxed, so a row pins the field's type too: 0 matches only an int field
/// and 0f only a float one.
/// </summary>
public sealed class GlobalConfigDefaultsTests
{
    // The outside game sets fields by these names, so a row checks the name as well as the value.
    [Theory]
    [InlineData("cameraFollowSpeed", 10f)]
    [InlineData("cameraAngle", 90f)]
    [InlineData("cameraSize", 0f)]
    [InlineData("cameraSizeChangeSpeed", 1f)]
    [InlineData("cameraSizeChangeSpeedRotateKnife", 3f)]
    [InlineData("cameraSizeOffsetMovingRotateKnife", 2f)]
    [InlineData("maxVerticalDistance", 100f)]
    [InlineData("hitScaleMul", 1.1f)]
    [InlineData("hitScaleDuration", 0.3f)]
    [InlineData("dropItemRadiusFactor", 0.3f)]
    [InlineData("minDamageFactor", 0f)]
    [InlineData("pushVelocityFactor", 1.8f)]
    [InlineData("ElitistWithPlayerDis", 24f)]
    [InlineData("rvoAgentRadiusExtent", 0f)]
    [InlineData("resourceUnloadCd", 10f)]
    [InlineData("resourceInactiveTimeThreshold", 20f)]
    [InlineData("pathOrbitDstThreshold", 0.01f)]
    [InlineData("limitTriggerFps", 0)]
    [InlineData("limitMaxAliveEnemies", 300)]
    [InlineData("drawInstanceBatchCount", 1023)]
    [InlineData("rvoNeighbourCount", 12)]
    [InlineData("gridCellCapacity", 32)]
    [InlineData("simulationFpsMin", 10)]
    [InlineData("simulationFpsMax", 60)]
    [InlineData("rvoFrameGap", 1)]
    [InlineData("damageTextGameObjectLimit", 200)]
    [InlineData("audioEnabled", false)]
    [InlineData("vibrateEnabled", false)]
    [InlineData("preservePartialSpawnWave", false)]
    [InlineData("useMeshRenderer", false)]
    public void A_fresh_record_holds_the_built_in_default(string field, object expected) =>
        Assert.Equal(expected, FieldOf(field).GetValue(new CombatGlobalConfig()));

    /// <summary>
    /// These fields must start as null, so code that reads them depends on someone having assigned
    /// them first; HeroLifeTests, for example, sets levelExp before its hero gains experience.
    /// </summary>
    [Theory]
    [InlineData("hitScaleCurve")]
    [InlineData("colorCurve")]
    [InlineData("spriteShader")]
    [InlineData("spriteMeshShader")]
    [InlineData("levelExp")]
    public void Authored_references_are_left_for_the_outside(string field) =>
        Assert.Null(FieldOf(field).GetValue(new CombatGlobalConfig()));

    [Fact]
    public void The_knife_grid_defaults_to_80_by_80_and_the_pick_up_motion_to_zero()
    {
        var config = new CombatGlobalConfig();

        Assert.Equal(new Int2(80, 80), config.rotateKnifeGridSize);
        Assert.Equal(0f, config.pickItemMovable.maxSpeed);
        Assert.Equal(0f, config.pickItemMissileMovement.Accel);
    }

    /// <summary>
    /// One sample value, 60, is enough to show that the nested record exists without being assigned
    /// and carries the built-in defaults.
    /// </summary>
    [Fact]
    public void The_authored_asset_holds_a_record_of_its_own() =>
        Assert.Equal(60, new CombatGlobalConfigSO().combatConfig.simulationFpsMax);

    /// <summary>
    /// The lookup is case-sensitive and sees only public instance fields, so renaming a field or
    /// turning it into a property ends in this exception, which names the field, instead of a bare
    /// null reference.
    /// </summary>
    private static FieldInfo FieldOf(string name) =>
        typeof(CombatGlobalConfig).GetField(name, BindingFlags.Public | BindingFlags.Instance)
        ?? throw new InvalidOperationException($"CombatGlobalConfig has no public field {name}.");
}
