/*
 * Turns a model row into recorded view components for an entity. LoadModel is the entry: it reads
 * the row through the shared CombatContext, settles the scale, then hands over to the skeleton or
 * the sprite branch and finally to the rotation mode. All component changes go into the command
 * buffer, so the entity shows them only after playback, whereas the usage count of a ready sprite
 * sheet is raised on the context immediately. The context must therefore exist before the first
 * call.
 */
using System.Globalization;
using System.Numerics;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Entities;
using Framework.Logging;

namespace Combat.Config.Templates;

public sealed partial class PlayerCreator
{
    private const string DefaultSkeletonAnimation = "idle";

    /// <summary>
    /// Records into <paramref name="ecb"/> the view of model <paramref name="id"/> for <paramref name="entity"/>: a
    /// skeleton view object, an animated sprite sheet or a still sprite, with its scale, first animation and rotation
    /// mode. A <paramref name="scale"/> of 0 takes the model's own; a null <paramref name="animation"/> the default one;
    /// <paramref name="clearOld"/> first removes the other view kind and the old rotation mode. An animation the loader
    /// has ready is attached at once and counted; otherwise the entity waits for it. A missing model row throws.
    /// </summary>
    public static void LoadModel(Entity entity, CommandBuffer ecb, int id, float scale, string? animation, bool clearOld)
    {
        var context = CombatContext.Instance
            ?? throw new InvalidOperationException("No combat context exists; call CombatContext.Init before loading a model.");
        // Both throwing checks come before the first recorded command, so a failed call leaves the
        // buffer as it was.
        if (!context.resLoader.TryGetConfig<IModelDef>(id, out var model))
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "没有在ModelDef中找到：{0}", id));
        // The caller's scale wins unless it is exactly 0, and a row scale of 0 counts as 1: a call
        // with 0 on a row of 1.5 gives 1.5, on a row of 0 gives 1.
        if (scale == 0f)
            scale = model.Scale == 0f ? 1f : model.Scale;
        // Recorded for either view kind, because SpawnUtils.AddAbility reads this holder from the
        // unit to work out where a shooter sits.
        ecb.AddComponent(entity, new ViewPositionHolder { BottomPos = new Vector2(0f, model.BottomOffset) });

        // The sprite path takes precedence when a row has both paths. With neither, only an error
        // is logged and the call carries on to the rotation mode.
        if (string.IsNullOrEmpty(model.SpritePath))
        {
            if (string.IsNullOrEmpty(model.SkeletonPath))
                Log.Error("ModelDef没有配置资源：" + id);
            else
                AddSkeletonView(entity, ecb, model.SkeletonPath, scale, animation, clearOld);
        }
        else
        {
            AddSpriteSheetView(context, entity, ecb, model, scale, animation, clearOld);
        }
        AddRotationMode(entity, ecb, model.RotateMode, clearOld);
    }

    private static void AddSkeletonView(Entity entity, CommandBuffer ecb, string skeletonPath, float scale, string? animation, bool clearOld)
    {
        if (clearOld)
        {
            // The held sheet's count is given back by the release system once SpriteSheetColor is gone, so its
            // marker stays for it to find.
            ecb.RemoveComponent<SpriteSheetColor>(entity);
            ecb.RemoveComponent<SpriteSheetStatic>(entity);
            ecb.RemoveComponent<SpriteSheetMaterial>(entity);
            ecb.RemoveComponent<SpriteIndex>(entity);
            ecb.RemoveComponent<SpriteLocalToWorld>(entity);
            ecb.RemoveComponent<AnimationAssetsPath>(entity);
            ecb.RemoveComponent<SpriteSheetAnimationLoading>(entity);
            ecb.RemoveComponent<SpriteSheetAlpha>(entity);
        }
        ecb.AddComponent(entity, new LocalScale { Value = scale });
        ecb.AddComponent(entity, new CompanionGameObject { path = ConfigUtils.GetResourcePathHashCode(skeletonPath) });
        // Only null falls back to the default; an empty name is passed on as given.
        ecb.AddComponent(entity, new PlayAnimation { Name = animation ?? DefaultSkeletonAnimation, Loop = 0 });
    }

    private static void AddSpriteSheetView(CombatContext context, Entity entity, CommandBuffer ecb, IModelDef model, float scale, string? animation, bool clearOld)
    {
        if (clearOld)
            ecb.RemoveComponent<CompanionGameObject>(entity);
        ecb.AddComponent(entity, new LocalRotation { Value = 0f });
        ecb.AddComponent(entity, SpriteSheetColor.Default);
        ecb.AddComponent(entity, new SpriteSheetAlpha { Value = 1f });
        ecb.AddComponent(entity, new LocalScale { Value = scale });
        ecb.AddComponent(entity, new SpriteIndex { Value = 0 });
        // The two render paths need different data, so the entity gets exactly one of these
        // components from this call.
        if (context.GlobalConfig.useMeshRenderer)
            ecb.AddComponent(entity, default(SpriteMeshVertices));
        else
            ecb.AddComponent(entity, default(SpriteLocalToWorld));

        string spritePath = model.SpritePath!;
        string[] names = model.AnimNames;
        // Two or more names make an animated sheet; with one or none the view is a still sprite
        // and the requested animation is ignored.
        if (names.Length > 1)
        {
            var name = new FixedString32Bytes(animation ?? names[0]);
            ecb.AddComponent(entity, new PlayAnimation { Name = name, Loop = 0 });
            ecb.AddComponent(entity, default(PlayWeaponAnimation));
            int templateHash = ConfigUtils.GetResourcePathHashCode(spritePath);
            // The path hash mixes template and name to identify one sheet for the loader and the
            // counter; the name hash covers the name alone.
            int pathHash = ConfigUtils.GetAnimationPathHash(templateHash, name.AsBytes());
            int nameHash = ConfigUtils.GetAnimationNameHash(name.AsBytes());
            if (context.resLoader.TryGetSpriteSheetAnimation(pathHash, out var sheet, out var material))
            {
                ecb.AddComponent(entity, new SpriteSheetAnimationLoaded { path = pathHash });
                ecb.AddComponent(entity, sheet);
                ecb.AddSharedComponent(entity, material);
                ecb.SetComponent(entity, new SpriteIndex { Value = 0 });
                ecb.AddComponent(entity, new AnimationAssetsPath { PathTemplate = templateHash, PlayingAnimNameHash = nameHash });
                // The count pairs with the SpriteSheetAnimationLoaded marker recorded above and
                // must use the same hash. The transaction is told of it too, so keep all three
                // together.
                context.Increase(pathHash, 1);
                TemplateTransaction.CountTaken(pathHash);
            }
            else
            {
                // The hash goes into the loading field instead of the playing one, and no count is
                // taken on this branch.
                ecb.AddComponent(entity, new AnimationAssetsPath { PathTemplate = templateHash, LoadingAnimNameHash = nameHash });
                ecb.AddSharedComponent(entity, new SpriteSheetAnimationLoading { LoadingPath = pathHash });
            }
        }
        else
        {
            // A path "hero_{0}" with the single name "a" becomes "hero_a"; without names the path
            // is used unchanged.
            string still = names.Length == 1 ? spritePath.Replace("{0}", names[0], StringComparison.Ordinal) : spritePath;
            ecb.AddComponent(entity, new SpriteSheetStatic { path = ConfigUtils.GetResourcePathHashCode(still) });
        }
    }

    private static void AddRotationMode(Entity entity, CommandBuffer ecb, int rotateMode, bool clearOld)
    {
        // Modes 0 and 3 share the flip tag and differ only in UpdateRotation, which is true for 3.
        // Values other than 0, 2 and 3 record nothing.
        switch (rotateMode)
        {
            case 0:
            case 3:
                if (clearOld)
                    ecb.RemoveComponent<NoRotation>(entity);
                ecb.AddComponent(entity, new FlipXRotationTag { UpdateRotation = rotateMode == 3 });
                break;
            case 2:
                if (clearOld)
                    ecb.RemoveComponent<FlipXRotationTag>(entity);
                ecb.AddComponent<NoRotation>(entity);
                break;
        }
    }
}
