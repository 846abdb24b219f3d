using Engine.Scene;
using Entities;

namespace Combat.Presentation.Components;

/// <summary>
/// The view object currently showing the entity. A clean-up component: it outlives the entity's destruction until the
/// presentation releases the view and removes it.
/// </summary>
public sealed class CompanionGameObjectView : ICleanupComponent
{
    public ViewObject? Value;
}
