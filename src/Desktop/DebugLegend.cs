using System.Globalization;
using System.Numerics;
using Engine.DebugDrawing;

namespace Desktop;

/// <summary>
/// The key to the debug view's colours, in the top-right corner: the hero, what is attached to it, each monster kind
/// seen so far (listed by id, coloured in the order the kinds appeared), drop items, movers, bullets and anything else.
/// </summary>
internal sealed class DebugLegend
{
    private const float TextPixels = 14f;
    private const float RowPixels = 18f;
    private const float MarginPixels = 8f;
    private const float PanelWidthPixels = 150f;
    private const float DotPixels = 5f;

    private readonly List<(int Id, Vector4 Color, string Label)> _monsterKinds = new();

    /// <summary>The monster kinds seen so far by id, each with its colour and legend label.</summary>
    public IReadOnlyList<(int Id, Vector4 Color, string Label)> MonsterKinds => _monsterKinds;

    /// <summary>The colour of monster kind <paramref name="id"/>, given the next free one when the kind is new.</summary>
    public Vector4 MonsterColor(int id)
    {
        for (int i = 0; i < _monsterKinds.Count; i++)
        {
            if (_monsterKinds[i].Id == id)
                return _monsterKinds[i].Color;
        }
        var color = BattleDebugView.MonsterColors[_monsterKinds.Count % BattleDebugView.MonsterColors.Length];
        int at = 0;
        while (at < _monsterKinds.Count && _monsterKinds[at].Id < id)
            at++;
        _monsterKinds.Insert(at, (id, color, "monster " + id.ToString(CultureInfo.InvariantCulture)));
        return color;
    }

    public void Draw(DebugDrawList list, int screenWidth)
    {
        int rows = 6 + _monsterKinds.Count;
        var corner = new Vector2(screenWidth - MarginPixels - PanelWidthPixels, MarginPixels);
        var halfSize = new Vector2(PanelWidthPixels * 0.5f, (rows * RowPixels + 8f) * 0.5f);
        list.Box(corner + halfSize, halfSize, DebugColors.Translucent, DebugSpace.Screen, filled: true);
        int row = 0;
        Row(list, corner, row++, BattleDebugView.HeroColor, "hero", filled: true);
        Row(list, corner, row++, BattleDebugView.AttachedColor, "attached to hero", filled: false);
        for (int i = 0; i < _monsterKinds.Count; i++)
            Row(list, corner, row++, _monsterKinds[i].Color, _monsterKinds[i].Label, filled: true);
        Row(list, corner, row++, BattleDebugView.DropItemColor, "drop item", filled: true);
        Row(list, corner, row++, BattleDebugView.MoverColor, "mover", filled: true);
        Row(list, corner, row++, BattleDebugView.BulletColor, "bullet", filled: true);
        Row(list, corner, row, BattleDebugView.OtherColor, "other", filled: true);
    }

    private static void Row(DebugDrawList list, Vector2 corner, int row, Vector4 color, string label, bool filled)
    {
        float top = corner.Y + 4f + row * RowPixels;
        list.Circle(new Vector2(corner.X + 12f, top + RowPixels * 0.5f), DotPixels, color, DebugSpace.Screen, filled);
        list.Text(new Vector2(corner.X + 24f, top + 1f), label, DebugColors.White, TextPixels);
    }
}
