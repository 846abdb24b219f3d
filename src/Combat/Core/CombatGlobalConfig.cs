using System.Numerics;
using Combat.Motion.Components;
using Engine.Animation;
using Engine.Rendering;
using Mathematics;

namespace Combat.Core;

// The combat core's global tuning. Systems read the fields when they run, so the outside may change any of them
// before a battle; the fields left at zero or null (curves, shaders, tables and a few switches) must be set by
// the outside before a battle that uses them.
public sealed class CombatGlobalConfig
{
    // Camera.
    public float cameraFollowSpeed = 10f;

    // Degrees of tilt: 90 looks straight down.
    public float cameraAngle = 90f;

    public float cameraSize;
    public float cameraSizeChangeSpeed = 1f;
    public float cameraSizeChangeSpeedRotateKnife = 3f;
    public Vector3 cameraOffset;
    public float cameraSizeOffsetMovingRotateKnife = 2f;
    public Int2 rotateKnifeGridSize = new(80, 80);
    public float maxVerticalDistance = 100f;
    public Vector2 playerInitialPos;

    // Hit feedback.
    public AnimationCurve? hitScaleCurve;
    public AnimationCurve? colorCurve;
    public float hitScaleMul = 1.1f;

    // Seconds.
    public float hitScaleDuration = 0.3f;

    // Drop pick-up motion.
    public Movable pickItemMovable;
    public MissileMovement pickItemMissileMovement;

    // Others.
    // How far the free area reaches beyond the screen box: x at left and right, y at bottom and top.
    public Vector2 screenReboundExtent;
    public Shader? spriteShader;
    public Shader? spriteMeshShader;
    public bool audioEnabled;
    public float dropItemRadiusFactor = 0.3f;

    // Duration in seconds (sent to the device in milliseconds), then amplitude.
    public Vector2 playerHitVibration;
    public bool vibrateEnabled;

    // Experience needed per player level.
    public float[]? levelExp;

    // The least share of the raw damage that survives reductions.
    public float minDamageFactor;
    public float pushVelocityFactor = 1.8f;
    public float ElitistWithPlayerDis = 24f;

    // Performance.
    // Above 0, the live-monster limit applies while the measured frame rate is at or below it.
    public int limitTriggerFps;
    public int limitMaxAliveEnemies = 300;
    public bool preservePartialSpawnWave;

    // The largest health or attack factor another player's spawn skill may put on the monsters it sends.
    public float pubgSpawnFactorMax = 100f;
    public int drawInstanceBatchCount = 1023;
    public float rvoAgentRadiusExtent;

    // 0 switches avoidance off.
    public int rvoNeighbourCount = 12;
    public int gridCellCapacity = 32;

    // Combat ticks per second, authored within [5, 60]; the maximum is also the rate at world creation.
    public int simulationFpsMin = 10;
    public int simulationFpsMax = 60;

    // Avoidance runs only after more than this many frames since its last run.
    public int rvoFrameGap = 1;

    // Seconds.
    public float resourceUnloadCd = 10f;
    public float resourceInactiveTimeThreshold = 20f;
    public int damageTextGameObjectLimit = 200;
    public float pathOrbitDstThreshold = 0.01f;

    // Draw sprite sheets through meshes and spriteMeshShader instead of instanced quads and spriteShader.
    public bool useMeshRenderer;

    // Limits on what a battle allocates, far above what any configured battle needs: what passes one is cut to it, is
    // never made, and is logged once.
    // The most particles a particle system of a view holds, and the most it emits at the start of a cycle.
    public int particleMaxLimit = 4096;
    public int particleBurstLimit = 4096;

    // The most bullets the split step, the spawn-on-hit step, the spawn-after-kill step or the end-of-life step makes in
    // one tick.
    public int bulletsPerStepLimit = 4096;

    // The most monsters one wave row adds in one tick.
    public int monstersPerWaveRowLimit = 10000;

    // The most live entities the world holds before bullets and monsters stop being made.
    public int liveEntityLimit = 250000;
}
