/*
 * Pins the update order of the whole frame, so that a changed ordering attribute or a newly added
 * system cannot shift the order unnoticed. The test builds a world, flattens its groups and
 * systems into a list of type names in update order, and compares it with a list kept by hand.
 * Whoever adds a system has to enter it at the place where it really runs, and whoever moves one
 * on purpose has to move its entry too.
 */
using Combat.Config.Resources;
using Combat.Tests.Support;

namespace Combat.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class FrameOrderTests
{
    // The whole frame in update order, groups before their members. Systems that do not exist yet are left out of
    // the comparison; every system that exists must stand here.
    private static readonly string[] Frame =
    [
        "InitializationSystemGroup", "WorldTimeUpdateSystem",
        "SimulationSystemGroup",
        "BeginSimulationCommandBufferSystem",
        "ResourceManageSystem",
        "FixedStepSimulationSystemGroup",
        "CombatFramePrepareSystemGroup",
        "PlayerInputSystem", "DisableDyingSystem", "InScreenTaggingSystem", "SpatialQueryUpdateSystem",
        "VariableRateSimulationSystemGroup",
        "CombatPrepareSystemGroup", "StatefulTriggerEventBufferSystem",
        "CombatInProgressSystemGroup",
        "StatSystem", "BuffSystem", "RideSystem", "AudioSystem", "PickItemSystem", "BackWoundSystem", "EquipSuitSystem",
        "GenericCdSystem", "HeroSkillSystem", "DurianMoveSystem", "HpRecoverySystem", "BulletChainSystem", "ChangeScaleSystem",
        "ChangeSpeedSystem", "InteractionSystem", "PlayerDyingSystem", "RotateKnifeSystem", "CombatEffectSystem",
        "BulletConnectSystem", "CommandExecuteSystem", "FinalStatSystem", "EnergyRecoverySystem", "PlayerHitEnemySystem",
        "StatPlayerLvUpSystem", "BuffUpdateColorSystem", "BuffUpdateScaleSystem", "SelectMoveToPosSystem",
        "ElitistMonsterMoveSystem", "BuffStackCountAssignedSystem", "BulletDamageSystem",
        "DamageSettleSystemGroup",
        "BeginDamageSettleEntityCommandBufferSystem", "DamageExpandSystem", "LimitAreaDamageSystem", "BulletDestroySystem",
        "DamageSettleSystem", "AutoRecoverySystem", "EndDamageSettleEntityCommandBufferSystem",
        "AfterDamageSettleSystemGroup", "AnimationSystem", "BulletChangeAttrWhenKillSystem",
        "RemoveEntitiesSystemGroup",
        "BeginRemoveEntitiesEcbSystem", "BossSystem", "BarrierSystem", "ScenarioSystem", "CombatArchiveSystem",
        "DropItemOnDeadSystem", "DropItemTweenSystem", "SummonWhenDyingSystem", "ShowDamageDetailSystem",
        "SpawnDyingBulletSystem", "ChallengeDataCollectSystem", "RemoveDeadSystem", "GameResultSystem",
        "SpawnBulletWhenFinishSystem", "RotateKnifeStopMovingWhenTargetDeadSystem", "RotateKnifeRemoveEntitySystem",
        "MarkDeadSystem", "MarkDyingSystem", "UpdateLocalToWorldSystem2",
        "CombatGenerateSystemGroup",
        "MergeSummonSystem", "SummonSystem", "EnemySpawnSystem", "TriggerBuffSystem", "AbsorbBulletSystem",
        "ResetBulletPosSystem", "CombatTimedDropItemSystem", "BuffEffectShooterAttrChangeSystem", "BulletShootSystem",
        "EndCombatGenerateEntityCommandBufferSystem",
        "FadeInOutSystem", "TransformSystemGroup",
        "ResourceReleaseSystem",
        "LateSimulationSystemGroup", "ClearDeadAnimationEntitiesSystem",
        "CombatMovementSystemGroup",
        "MountPointSpwanSystem", "UpdateLocalToWorldSystem", "EnemyMoveSystem", "LockEnemySystem", "FollowSystem",
        "SimpleRvoSystem", "KnockBackSystem", "SummonActionSystem", "PushSystem", "ChainMovementSystem",
        "VelocityChangeSystem", "AttractSystem", "MoveAreaLimitSystem", "RandomDirMoveSystem", "DropItemMovementSystem",
        "TowerDefenseModelSystem", "MovementSystem", "FixedScreenPosSystem", "AbsorbBulletMoveSystem",
        "RotateKnifeMovementSystem", "SyncWithSourceEntitySystem", "PathOrbitSystem", "BulletConnectMovementSystem",
        "CompanionGameObjectSpawnSystem",
        "EndSimulationCommandBufferSystem",
        "PresentationSystemGroup",
        "BeginPresentationCommandBufferSystem", "CameraSystem",
        "RenderSystemGroup", "HitVisualEffectSystem",
        "SpriteRenderSystemGroup", "SpriteSheetScaleSystem", "SpriteSheetPositionSystem", "SpriteSheetRotationSystem",
        "SpriteSheetVerticesSystem", "SpriteSheetAnimationSystem", "SpriteSheetRenderer", "SpriteSheetMeshRenderer",
        "ShakeCameraSystem", "WorldStreamingSystem", "CompanionGameObjectSystem",
    ];

    /// <summary>
    /// Works in two steps: first each system that exists must be known to the list, then the known
    /// ones must come in the listed order. Only the relative order is checked, so names without a
    /// system behind them do no harm.
    /// </summary>
    [Fact]
    public void The_bootstrap_orders_every_existing_system_as_the_frame_lists_it()
    {
        using var test = new CombatTestWorld();
        // Groups appear here beside their members, as they do in the list. The simple type name
        // leaves out the namespace, so two systems with the same class name could not be told
        // apart.
        var actual = test.World.SystemsInUpdateOrder().ConvertAll(s => s.GetType().Name);
        // An unlisted system would also break the sequence comparison below, since the filtered
        // list would then be shorter. Looking for it first gives a message that names the culprit
        // instead of two long lists.
        var unknown = actual.FindAll(name => Array.IndexOf(Frame, name) < 0);
        Assert.True(unknown.Count == 0, "Systems missing from the frame list: " + string.Join(", ", unknown));
        // FindAll keeps the order of Frame and drops the names that have no system yet. If only
        // MarkDeadSystem and MarkDyingSystem existed, the expected list would be just these two,
        // in that order.
        var expected = Array.FindAll(Frame, actual.Contains);
        // SequenceEqual also compares lengths, so a system that ran twice in a frame would fail
        // here. The message prints both orders because the first difference is hard to find
        // without them.
        Assert.True(expected.SequenceEqual(actual),
            $"Expected:\n{string.Join("\n", expected)}\n\nActual:\n{test.World.DescribeUpdateOrder()}");
    }
}
