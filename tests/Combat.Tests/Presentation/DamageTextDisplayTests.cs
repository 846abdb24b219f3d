/*
 * Drives damage numbers from request to release through DamageTextManager, both as glyph quads in
 * a mesh and as pooled text objects. The manager is one instance shared by the process, so the
 * constructor and Dispose each clear it around a test. The constructor registers one animation
 * setting under the key "normal", which the tests reach as font type 0 or by key. Time is passed
 * in by the caller: a number is shown at a given time and Update moves or releases it by the time
 * it receives.
 */
using System.Numerics;
using Combat.Presentation.DamageTexts;
using Combat.Tests.Support;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;
using Key = Engine.Animation.AnimationCurve.Keyframe;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class DamageTextDisplayTests : IDisposable
{
    private readonly ViewObject _root = new("settings");
    private readonly DamageTextAnimation _setting;
    private readonly DamageTextManager _display = DamageTextManager.Instance;

    public DamageTextDisplayTests()
    {
        // The two glyphs differ in width (10 and 12) and height (20 and 18), so a layout that
        // mixes them up shows in the sums.
        var font = new Font("digits", new Material("font"));
        font.AddCharacter('1', new CharacterInfo(10, 20, Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One));
        font.AddCharacter('2', new CharacterInfo(12, 18, Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One));
        var holder = new ViewObject("type0");
        _setting = holder.AddComponent<DamageTextAnimation>();
        _setting.font = font;
        _setting.spriteGap = 2;
        _setting.duration = 1f;
        // Alpha climbs past 1 on purpose, to 1.25 at half time, and the movement reaches 50 there;
        // the tests below count on both values.
        _setting.curves.Add(new DamageTextAnimationCurve
        {
            alpha = new AnimationCurve(new Key(0f, 1f), new Key(1f, 1.5f)),
            scale = new AnimationCurve(new Key(0f, 1f)),
            movementY = new AnimationCurve(new Key(0f, 0f), new Key(1f, 100f)),
        });
        // The root stays inactive until its list is filled, so the component first becomes active
        // with the "normal" entry in place.
        _root.SetActive(false);
        var settings = _root.AddComponent<DamageTextAnimationSetting>();
        settings.settings.Add(new DamageTextAnimationItem { key = "normal", setting = holder });
        _root.SetActive(true);
        // Passing false clears the numbers in flight and leaves showing allowed, which also undoes
        // a hide left by an earlier test.
        _display.HideAllDamageText(false);
    }

    public void Dispose()
    {
        // Numbers go before the settings they were made from. One test has destroyed the root
        // itself by now, so both calls also run in that state.
        _display.HideAllDamageText(false);
        _root.Destroy();
    }

    /// <summary>
    /// The ground position (1, 0, 2) is drawn at x 1, y 2 in the mesh: the world's Z becomes the
    /// height of the quad.
    /// </summary>
    private DamageTextObject? Show(string text, int fontType = 0, float now = 0f) =>
        _display.ShowDamageText(fontType, DamageTextContent.From(text), new Vector3(1f, 0f, 2f), 1f, now);

    [Fact]
    public void Glyphs_are_laid_out_with_the_gap_and_centred_on_the_number()
    {
        var number = Show("12")!;

        // The gap counts once for each glyph: 10 + 2 + 12 + 2 = 26. Half of that puts the first
        // glyph at -13, and the second follows at -13 + 10 + 2 = -1.
        Assert.Equal(26, number.width);
        Assert.Equal(20, number.height);
        Assert.Equal(-13f, number.m_SpriteHead!.offset.X);
        Assert.Equal(-1f, number.m_SpriteHead.next!.offset.X);
        // The first vertex is on the right edge of the "1", at -13 + 10 = -3 pixels, and a pixel
        // is 0.0035 units.
        Assert.Equal(new Vector3(1f - 3 * 0.0035f, 2f, 0f), number.m_SpriteHead.verts[0]);
    }

    // More numbers in flight than ever make half as many again ahead of need, which the next numbers take.
    [Fact]
    public void A_number_beyond_the_most_ever_in_flight_makes_more_ahead_that_the_next_ones_take_without_allocating()
    {
        var taken = new List<DamageTextObject>();
        // The shared manager may hold free numbers from earlier tests, so they are all taken
        // first; only then must the next request make new ones.
        while (_display.FreeCount > 0)
            taken.Add(_display.RequestHudNumber());
        taken.Add(_display.RequestHudNumber());
        int free = _display.FreeCount;
        Assert.True(free >= 8);

        // Only the single request between the two readings is measured, and it has to be served
        // from the numbers made ahead.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var next = _display.RequestHudNumber();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(free - 1, _display.FreeCount);
        Assert.DoesNotContain(next, taken);
        taken.Add(next);
        // Numbers taken directly are handed back here, or the shared manager would carry them into
        // the next test.
        foreach (var number in taken)
            _display.ReleaseDamageTextObject(number);
    }

    [Fact]
    public void A_limit_of_3_admits_a_fourth_number_and_refuses_a_fifth()
    {
        // A number is refused only when the count in flight is already above the limit: with 3 in
        // flight the fourth still enters, with 4 the fifth does not.
        _setting.maxCount = 3;
        for (int i = 0; i < 4; i++)
            Assert.NotNull(Show("1"));

        Assert.Null(Show("1"));
        Assert.Equal(4, _display.CountOf(0));
    }

    [Fact]
    public void A_number_floats_and_is_released_when_its_time_runs_out_with_its_alpha_held_in_a_byte()
    {
        var number = Show("1")!;
        // The mesh is taken while the number is live, because its slot is looked at again after
        // the release.
        var mesh = number.m_Mesh!;

        _display.Update(0.5f);
        float halfway = number.m_SpriteHead!.verts[0].Y;
        byte alpha = number.alpha;
        // Time 1 equals the duration, which is already enough to release the number.
        _display.Update(1f);

        Assert.Equal(2f + 50 * 0.0035f, halfway, 4);
        // Unclamped, 1.25 * 255 would be about 318 and wrap around in a byte.
        Assert.Equal(255, alpha); // 1.25 on the curve
        Assert.Equal(0, _display.UsingCount);
        Assert.Equal(0, mesh.m_CurrentSpriteNumb);
        // A released slot has its vertices zeroed, so nothing of the old glyph is left to draw.
        Assert.Equal(Vector3.Zero, mesh.m_VertList[0]);
    }

    [Fact]
    public void An_unknown_font_type_shows_nothing_and_is_logged_once()
    {
        using var log = new LogCapture();

        Assert.Null(Show("1", fontType: 9));
        Assert.Null(Show("1", fontType: 9));

        Assert.Equal(0, _display.UsingCount);
        Assert.Single(log.Lines, line => line.Message.Contains("font type 9", StringComparison.Ordinal));
    }

    [Fact]
    public void Hiding_releases_every_number_and_refuses_new_ones_until_shown_again()
    {
        Show("12");
        Show("1");

        _display.HideAllDamageText(true);

        Assert.Equal(0, _display.UsingCount);
        Assert.Null(Show("1"));
        _display.HideAllDamageText(false);
        Assert.NotNull(Show("1"));
    }

    [Fact]
    public void Destroying_the_settings_forgets_the_numbers_in_flight_without_handing_their_text_objects_back()
    {
        var pool = new FakePool();
        var template = new ViewObject("text");
        template.AddComponent<TextMesh>();
        // The setting is already registered; a prefab given now still takes effect because it is
        // read when a number is shown.
        _setting.prefab = template;
        _display.GameObjectPool = pool;
        Show("12");

        _root.Destroy();

        Assert.Equal(0, _display.UsingCount);
        Assert.Null(_display.FirstInFlight);
        Assert.NotNull(pool.Given);
        // The pool gave an object but gets none back: this path drops the numbers without the
        // usual release.
        Assert.Null(pool.Released);
    }

    [Fact]
    public void A_text_object_number_moves_but_keeps_full_opacity()
    {
        var pool = new FakePool();
        var template = new ViewObject("text");
        template.AddComponent<TextMesh>();
        _setting.prefab = template;
        _display.GameObjectPool = pool;

        var number = Show("12")!;
        _display.Update(0.5f);

        Assert.Equal("12", pool.Given!.GetComponent<TextMesh>()!.Text.ToString());
        // A text object moves along the world's Z, by the same 50 * 0.0035 that a quad moves in
        // the mesh.
        Assert.Equal(2f + 50 * 0.0035f, pool.Given.Position.Z, 4);
        Assert.Null(number.m_SpriteHead);
        _display.Update(1f);
        Assert.Same(pool.Given, pool.Released);
    }

    [Fact]
    public void Numbers_shown_animated_and_released_each_frame_allocate_nothing()
    {
        // The content is built once outside the frame so that its making is not counted. With
        // steps of 0.1 and a duration of 1, frames soon release one number for each they show.
        var content = DamageTextContent.From("12");
        float now = 0f;
        void Frame()
        {
            now += 0.1f;
            _display.ShowDamageText(0, content, new Vector3(1f, 0f, 2f), 1f, now);
            _display.Update(now);
            DamageTextMeshManager.Instance.UpdateMesh();
        }

        Assert.Equal(0, Allocations.OfSteadyFrames(Frame));
    }

    [Fact]
    public void An_unknown_key_logs_its_error_and_shows_nothing()
    {
        var lines = new List<string>();
        // The subscription ends with this statement, so the list holds only what the failed call
        // logged.
        using (Engine.Diagnostics.EngineLog.Subscribe(entry => lines.Add(entry.Message)))
            Assert.Null(_display.ShowDamageText("missing", DamageTextContent.From("1"), Vector3.Zero));

        Assert.Equal(["[DamageTextManager](ShowDamageText)Invalid key:[missing]"], lines);
        Assert.NotNull(_display.ShowDamageText("normal", DamageTextContent.From("1"), Vector3.Zero));
    }

    /// <summary>
    /// Makes a fresh copy on each request and remembers only the last object given and the last
    /// released, which is enough for tests that show one number.
    /// </summary>
    private sealed class FakePool : DamageTextManager.IGameObjectPool
    {
        public ViewObject? Given;
        public ViewObject? Released;

        public ViewObject? Get(ViewObject template) => Given = template.Instantiate();

        public void Release(ViewObject instance) => Released = instance;
    }
}
