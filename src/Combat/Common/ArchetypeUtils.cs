using Combat.Core;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Entities;

namespace Combat.Common;

// The component lists of drawn templates, appended to a list from which the template's archetype is made.
public static class ArchetypeUtils
{
    // A sprite-sheet view: instanced quads or mesh corners, as the tuning chooses; a character mirrors by heading.
    public static void AddRenderTypes(List<ComponentType> types, bool isCharacter)
    {
        ArgumentNullException.ThrowIfNull(types);
        types.Add(ComponentType.ReadWrite<LocalScale>());
        types.Add(ComponentType.ReadWrite<SpriteSheetColor>());
        types.Add(ComponentType.ReadWrite<SpriteSheetAlpha>());
        types.Add(ComponentType.ReadWrite<SpriteIndex>());
        types.Add(UseMeshRenderer() ? ComponentType.ReadWrite<SpriteMeshVertices>() : ComponentType.ReadWrite<SpriteLocalToWorld>());
        if (isCharacter)
            types.Add(ComponentType.ReadWrite<FlipXRotationTag>());
    }

    // Mode 0 draws the item as a sprite sheet, mode 1 by a view object; other modes add nothing.
    public static void AddDropItemTypes(int mode, List<ComponentType> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        if (mode == 0)
        {
            AddRenderTypes(types, isCharacter: false);
        }
        else if (mode == 1)
        {
            types.Add(ComponentType.ReadWrite<LocalScale>());
            types.Add(ComponentType.ReadWrite<CompanionGameObject>());
            types.Add(ComponentType.ReadWrite<RenderOrder>());
        }
    }

    private static bool UseMeshRenderer() => CombatContext.Instance?.GlobalConfig.useMeshRenderer ?? false;
}
