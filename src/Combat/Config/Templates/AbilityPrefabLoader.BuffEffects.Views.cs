/*
 * Turns scale and colour effect ids into sprite components on the buff template. ApplyChain asks
 * TryViews once per id; scale is tried before colour, and false passes the id on.
 */
using Combat.Config.Rows;
using Combat.Presentation.Components;

namespace Combat.Config.Templates;

public sealed partial class AbilityPrefabLoader
{
    private sealed partial class BuffEffectBuilder
    {
        // A configured 0 turns the scaling switches on.
        private bool TryViews(int id)
        {
            if (_loader.TryGetConfig<IBuffScaleChangeDef>(id, out var scale))
            {
                // Rate and SingleRate start from the same configured scale; the row has no
                // separate value for them.
                ecb.AddComponent(entity, new SpriteScaleChange
                {
                    Rate = scale.Scale,
                    SingleRate = scale.Scale,
                    Time = scale.Time,
                    EnableModelScale = scale.EnableModelScale == 0,
                    EnableRvoAgentScale = scale.EnableRvoAgentScale == 0,
                });
                return true;
            }
            if (_loader.TryGetConfig<IBuffColorChangeDef>(id, out var color))
            {
                ecb.AddComponent(entity, new SpriteColorChange { R = color.R, G = color.G, B = color.B, A = color.A });
                return true;
            }
            return false;
        }
    }
}
