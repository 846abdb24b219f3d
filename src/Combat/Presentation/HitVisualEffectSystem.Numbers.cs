/*
 * Turns the frame's damage requests into short texts and passes them to the shared display.
 * OnUpdate calls ShowDamageNumbers when a request exists; for those with a position, TextOf picks
 * the font and text, and GetDamageText formats amounts through the _texts cache. The requests are
 * destroyed at the end of the pass, so none is shown again next frame.
 */
using System.Numerics;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Presentation.DamageTexts;
using Entities;

namespace Combat.Presentation;

public sealed partial class HitVisualEffectSystem
{
    public const int KillFontType = 5;
    public const int CriticalFontType = 7;
    private static readonly DamageTextContent KillText = DamageTextContent.From("D");

    private readonly Dictionary<long, DamageTextContent> _texts = new(64);

    /// <summary>The text of a number of at least 0, through the frame's cache: digits below 10000, thousands ("K") below a million, then millions ("M").</summary>
    public DamageTextContent GetDamageText(long value)
    {
        if (_texts.TryGetValue(value, out var cached))
            return cached;
        var text = new DamageTextContent();
        WriteNumber(value, ref text);
        _texts[value] = text;
        return text;
    }

    public static void WriteNumber(long value, ref DamageTextContent text)
    {
        if (value < 10000)
        {
            WriteDigits(value, ref text);
            return;
        }
        long unit = value < 1000000 ? 1000 : 1000000;
        WriteDigits(value / unit, ref text);
        long rest = value % unit;
        if (rest > 0)
        {
            text.Add((byte)'.');
            // The decimal is cut, not rounded: 12345 leaves rest 345, and 3450 / 1000 gives
            // "12.3K". A small rest still prints a zero, so 10050 is "10.0K" while 10000 is "10K".
            text.Add((byte)('0' + rest * 10 / unit));
        }
        text.Add(unit == 1000 ? (byte)'K' : (byte)'M');
    }

    private static void WriteDigits(long value, ref DamageTextContent text)
    {
        // A long has at most 19 decimal digits, so 20 bytes suffice.
        Span<byte> digits = stackalloc byte[20];
        int count = 0;
        // The body runs before the test so that 0 still writes one digit.
        do
        {
            digits[count++] = (byte)('0' + value % 10);
            value /= 10;
        } while (value > 0);
        // Digits were stored lowest first, so they are read backwards.
        while (count > 0)
            text.Add(digits[--count]);
    }

    /// <summary>The font type and the text a request shows.</summary>
    public DamageTextContent TextOf(in DamageText request, out int fontType)
    {
        // A kill wins over a critical hit, and its amount is not shown.
        if (request.isKill)
        {
            fontType = KillFontType;
            return KillText;
        }
        fontType = request.isCritical ? CriticalFontType : request.type;
        return GetDamageText(RoundedAmount(request.damage));
    }

    // Halves go to the even neighbour; amounts past the 32-bit range show as its largest value.
    public static int RoundedAmount(float damage)
    {
        // The absolute value meets WriteDigits' need for a non-negative number. Comparing as
        // double, which holds int.MaxValue exactly, caps large amounts before the cast.
        double rounded = Math.Round(Math.Abs((double)damage), MidpointRounding.ToEven);
        return rounded >= int.MaxValue ? int.MaxValue : (int)rounded;
    }

    private void ShowDamageNumbers()
    {
        _texts.Clear();
        float scale = ScaleFactor();
        var display = DamageTextManager.Instance;
        foreach (var chunk in _requests.Chunks)
        {
            var requests = chunk.Read<DamageText>();
            var positions = chunk.Read<LocalTranslation>();
            for (int i = 0; i < requests.Length; i++)
            {
                var text = TextOf(requests[i], out int fontType);
                var at = positions[i].Value;
                display.ShowDamageText(fontType, text, new Vector3(at.X, 0f, at.Y), scale);
            }
        }
        // This wider query also takes requests without a position, which the loop skips and which
        // would otherwise keep triggering this pass.
        Manager.DestroyEntity(_allRequests);
    }

    // The tuned camera size over the current one; the display's curves decide the drawn size.
    private static float ScaleFactor()
    {
        var context = CombatContext.Instance;
        // A view twice the tuned size gives 0.5.
        return context == null ? 1f : context.GlobalConfig.cameraSize / context.ScreenBounds.Extents.Y;
    }
}
