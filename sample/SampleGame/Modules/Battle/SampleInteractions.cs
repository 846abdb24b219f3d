using System.Numerics;
using Combat.Config;
using Combat.Core;
using Combat.Enemies;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Presentation.Indicators;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Entities;
using Game.Content;

namespace Game.Modules.Battle;

/// <summary>
/// The outside game's part of the sample's interaction objects and indicators: the hero's mount, the chests lying
/// off screen, the units spawned with a head icon, and the user interface that points at them: a canvas before the
/// context's interface camera, holding the chest arrows and the head-icon markers.
/// </summary>
public static class SampleInteractions
{
    private const float IconDistance = 70f;

    /// <summary>The name of the interface's canvas, under the root that <see cref="Place"/> returns.</summary>
    public const string CanvasName = "IndicatorCanvas";

    /// <summary>The hero's ride record of <paramref name="ride"/>, shown from the start; none without a mount.</summary>
    public static RideData RideOf(RideSetup? ride) => ride is { ModelPath.Length: > 0 }
        ? new RideData { ModelId = ride.ModelId, ModelPath = ConfigUtils.GetResourcePathHashCode(ride.ModelPath), ShowState = 1, PosX = ride.PosX, PosZ = ride.PosZ }
        : default;

    /// <summary>
    /// Lays the chests and builds the indicators; returns the interface's root, which
    /// the battle destroys at its end. <paramref name="goldIcon"/> is the arrows' chest icon.
    /// </summary>
    public static ViewObject Place(CombatContext context, InteractionSetup setup, Sprite? goldIcon)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(setup);
        var manager = context.World!.Manager;
        foreach (var chest in setup.Chests)
        {
            // Laid where the table says, past the arena if it must be, which the drop commands would not allow.
            if (!context.PrefabStore.TryGetValue(chest.Item, out var template))
                throw new InvalidDataException($"{SampleTables.Interactions} lays chest item {chest.Item}, which no drop-item row preloads.");
            var item = manager.Instantiate(template);
            var at = new Vector2(chest.X, chest.Y);
            manager.AddComponent(item, new LocalTranslation { Value = at });
            manager.AddComponent(item, new WorldTransform { Position = at, Scale = 1f });
        }
        return BuildInterface(context, setup, goldIcon);
    }

    /// <summary>
    /// Asks the wave system for the head-icon waves. The system empties its queue when it starts running, so the
    /// outside asks once the battle's first frame has run.
    /// </summary>
    public static void CallHeadIconWaves(CombatContext context, InteractionSetup setup)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(setup);
        var spawner = context.World?.GetExistingSystem<EnemySpawnSystem>();
        foreach (var head in setup.HeadIcons)
            spawner?.Enqueue(new SpawnData { WaveId = head.Wave, SpawnHeadIconId = head.Icon });
    }

    private static ViewObject BuildInterface(CombatContext context, InteractionSetup setup, Sprite? goldIcon)
    {
        var root = new ViewObject("SampleInterface");
        var camera = Node("UICamera", root).AddComponent<UICamera>();
        context.UICamera = camera;
        var canvasNode = Node(CanvasName, root);
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.WorldCamera = camera;
        canvas.SortingOrder = 10;

        var chests = Node("ChestIndicators", canvasNode).AddComponent<ChestLocationIndicator>();
        chests.indicatorPrefab = ArrowTemplate(root);
        chests.goldSprite = goldIcon;
        chests.abilitySprite = goldIcon;
        chests.indicatorExtent = new Vector2(0.42f, 0.45f);
        chests.iconDist = IconDistance;

        var bubbles = Node("HeadMarkers", canvasNode).AddComponent<BubbleIndicator>();
        bubbles.indicatorPrefab = MarkerTemplate(root);
        bubbles.iconOffset = new Vector3(0f, 0.75f, 0f);
        foreach (var head in setup.HeadIcons)
            bubbles.AddSpriteDict(head.Icon, head.Path);
        bubbles.StartUpdate();
        return root;
    }

    // Child 0 is the pointer that turns: a bar from the arrow's centre, along +x before it turns, so it points at the
    // chest. Child 1 is the chest's icon that sits toward the screen's centre.
    private static ViewObject ArrowTemplate(ViewObject root)
    {
        var arrow = Box("ChestArrow", Template(root), new Vector2(72f, 72f), new Vector4(1f, 0.75f, 0.1f, 0.95f));
        RectTransform.Of(Box("Pointer", arrow, new Vector2(64f, 16f), new Vector4(1f, 1f, 1f, 1f))).Pivot = new Vector2(0f, 0.5f);
        Box("Icon", arrow, new Vector2(80f, 80f), new Vector4(1f, 1f, 1f, 1f));
        return arrow;
    }

    private static ViewObject MarkerTemplate(ViewObject root)
    {
        var marker = Box("HeadMarker", Template(root), new Vector2(72f, 72f), new Vector4(0.1f, 0.1f, 0.15f, 0.8f));
        var mask = Box("roleMask", marker, new Vector2(64f, 64f), new Vector4(0.9f, 0.9f, 0.95f, 1f));
        Box("roleIcon", mask, new Vector2(60f, 60f), new Vector4(1f, 1f, 1f, 1f));
        return marker;
    }

    // Templates sit under an inactive holder outside every canvas, so they are never drawn themselves.
    private static ViewObject Template(ViewObject root)
    {
        var holder = root.FindChild("Templates") ?? Node("Templates", root);
        holder.SetActive(false);
        return holder;
    }

    private static ViewObject Box(string name, ViewObject parent, Vector2 size, Vector4 color)
    {
        var node = Node(name, parent);
        RectTransform.Of(node).SizeDelta = size;
        node.AddComponent<Image>().Color = color;
        return node;
    }

    private static ViewObject Node(string name, ViewObject parent)
    {
        var node = new ViewObject(name);
        node.SetParent(parent);
        return node;
    }
}
