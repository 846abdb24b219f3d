/*
 * Checks that a row registered under one table interface is found by that interface and id, but
 * not under another interface or its own concrete class.
 */
using Combat.Config.Rows;

namespace Combat.Tests.Config;

public sealed class TableResourceLoaderTests
{
    [Fact]
    public void A_row_is_found_only_under_the_table_it_was_registered_in()
    {
        var hidden = new HiddenAbilityRow { Id = 7, GroupId = 3 };
        var loader = new TableResourceLoader().With<IHiddenAbilityDef>(hidden);

        Assert.True(loader.TryGetConfig<IHiddenAbilityDef>(7, out var found));
        Assert.Same(hidden, found);
        Assert.False(loader.HasConfig<IAbilityDef>(7));
        Assert.Null(loader.GetConfig<HiddenAbilityRow>(7));
    }
}
