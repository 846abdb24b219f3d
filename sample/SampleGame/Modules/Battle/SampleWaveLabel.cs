using System.Globalization;
using System.Numerics;
using Combat.Core;
using Engine.Scene;
using Engine.UI;

namespace Game.Modules.Battle;

/// <summary>
/// The scenario's wave number, "Wave N", at the top of the screen on the battle's interface canvas; its text changes
/// only when the wave does.
/// </summary>
public sealed class SampleWaveLabel
{
    private readonly Text _text;
    private int _shownWave = -1;

    private SampleWaveLabel(Text text) => _text = text;

    /// <summary>The text as shown, for tests.</summary>
    public string Shown => _text.Content;

    /// <summary>Puts the label on <paramref name="canvas"/>, empty until <see cref="Update"/> sees a wave.</summary>
    public static SampleWaveLabel Place(ViewObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var node = new ViewObject("WaveLabel");
        node.SetParent(canvas);
        var rect = RectTransform.Of(node);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(360f, 70f);
        rect.AnchoredPosition = new Vector2(0f, -24f);
        var text = node.AddComponent<Text>();
        text.FontSize = 48;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Vector4(1f, 0.95f, 0.7f, 1f);
        return new SampleWaveLabel(text);
    }

    public void Update(CombatContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        int wave = context.GameData?.WaveCount ?? 0;
        if (wave == _shownWave)
            return;
        _shownWave = wave;
        _text.Content = wave > 0 ? string.Format(CultureInfo.InvariantCulture, "Wave {0}", wave) : "";
    }
}
