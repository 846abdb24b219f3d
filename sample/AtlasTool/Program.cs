using AtlasTool;

// Draws the sample's sprite atlases: four square frames in one row per animation, a ground cell and the wall, and
// the pictures of its view objects: the two bolts, the soft spark that the effects' particles are made of and a
// zone's circle.
const int Frame = 32;
string folder = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("sample", "content", "sprites"));
Directory.CreateDirectory(folder);

string[] animations = ["idle", "run", "attack", "die"];
var units = new (string Name, uint Body, uint Detail, Action<Canvas, int, int, string, uint, uint> Draw)[]
{
    ("Hero", 0x3F7FE0FF, 0xF2D2A9FF, Humanoid),
    ("Slime", 0x4CC25AFF, 0x1E5E28FF, Blob),
    ("Bat", 0x8A4FC8FF, 0x3A1F5AFF, Winged),
    ("Brute", 0xC8503CFF, 0x5A2018FF, Humanoid),
};
foreach (var unit in units)
{
    foreach (string animation in animations)
    {
        var canvas = new Canvas(Frame * 4, Frame);
        for (int f = 0; f < 4; f++)
            unit.Draw(canvas, f * Frame, f, animation, unit.Body, unit.Detail);
        Save(canvas, $"{unit.Name}_{animation}");
    }
}

// The skeleton characters' pictures: a knight (on foot and riding), its horse, the wisps and the hero's mount. The
// riding names carry the prefix the animation system gives them.
string[] knightAnimations = ["idle", "run", "attack", "die", "qima_idle", "qima_run", "qima_die"];
foreach (string animation in knightAnimations)
{
    var canvas = new Canvas(Frame * 4, Frame);
    bool riding = animation.StartsWith("qima_", StringComparison.Ordinal);
    string pose = riding ? animation["qima_".Length..] : animation;
    for (int f = 0; f < 4; f++)
        Knight(canvas, f * Frame, f, pose, riding);
    Save(canvas, $"Knight_{animation}");
}
foreach (string animation in new[] { "qima_idle", "qima_run", "qima_die" })
{
    var canvas = new Canvas(48 * 4, 24);
    for (int f = 0; f < 4; f++)
        Steed(canvas, f * 48, f, animation["qima_".Length..], 0x8C5A32FF, 0x5A3820FF);
    Save(canvas, $"Horse_{animation}");
}
foreach (string animation in new[] { "idle", "run", "xuanyun" })
{
    var canvas = new Canvas(48 * 4, 24);
    for (int f = 0; f < 4; f++)
        Steed(canvas, f * 48, f, animation, 0xB07840FF, 0x6E4A26FF);
    Save(canvas, $"Mount_{animation}");
}
foreach (string animation in animations)
{
    var canvas = new Canvas(Frame * 4, Frame);
    for (int f = 0; f < 4; f++)
        Wisp(canvas, f * Frame, f, animation);
    Save(canvas, $"Wisp_{animation}");
}

var drops = new (string Name, uint Color)[] { ("Exp", 0x40E0F0FF), ("Gold", 0xF0C830FF), ("Heal", 0xE84050FF) };
foreach (var (name, color) in drops)
{
    var canvas = new Canvas(Frame * 4, Frame);
    for (int f = 0; f < 4; f++)
    {
        float bob = f is 1 or 2 ? 2f : 0f;
        if (name == "Exp")
            canvas.Diamond(f * Frame + 16, 16 - bob, 8, color);
        else if (name == "Gold")
            canvas.Disc(f * Frame + 16, 16 - bob, 8 - f % 2 * 3, 8, color);
        else
        {
            canvas.Rect(f * Frame + 13, 8 - (int)bob, 6, 16, color);
            canvas.Rect(f * Frame + 8, 13 - (int)bob, 16, 6, color);
        }
    }
    Save(canvas, $"Drop{name}_idle");
}

var wall = new Canvas(Frame, Frame);
wall.Fill(0x6E6A64FF);
for (int row = 0; row < 4; row++)
{
    wall.Rect(0, row * 8, Frame, 1, 0x3C3A36FF);
    for (int x = row % 2 * 8; x < Frame; x += 16)
        wall.Rect(x, row * 8, 1, 8, 0x3C3A36FF);
}
Save(wall, "131998");

// Two by two tiles of 64 pixels in one cell: the map's cells are large enough that its 5 x 7 cells cover the arena
// and the camera's margin wherever the hero stands.
var ground = new Canvas(128, 128);
ground.Fill(0x2F4A32FF);
for (int i = 0; i < 128; i += 16)
{
    ground.Rect(i, 0, 1, 128, 0x38573BFF);
    ground.Rect(0, i, 128, 1, 0x38573BFF);
}
for (int i = 0; i < 128; i += 64)
{
    ground.Rect(0, i, 128, 2, 0x243826FF);
    ground.Rect(i, 0, 2, 128, 0x243826FF);
}
Save(ground, "Ground");

// Bolts point along +y, their heading; the hero's is a long golden dart, the monsters' a round violet orb.
var heroBolt = new Canvas(8, 20);
heroBolt.Disc(4, 12, 3, 8, 0xF0B020FF);
heroBolt.Disc(4, 13, 1.5f, 6, 0xFFF4C0FF);
Save(heroBolt, "BoltHero");
var enemyBolt = new Canvas(14, 14);
enemyBolt.Disc(7, 7, 6, 6, 0x8030C0FF);
enemyBolt.Disc(7, 7, 3.5f, 3.5f, 0xE070FFFF);
enemyBolt.Disc(6, 8, 1.5f, 1.5f, 0xFFE0FFFF);
Save(enemyBolt, "BoltEnemy");
// The scenario's centre model: a stone altar with a glowing soul stone on top, where the souls fly.
var altar = new Canvas(32, 32);
altar.Rect(6, 22, 20, 8, 0x5A5560FF);
altar.Rect(9, 14, 14, 9, 0x77707EFF);
altar.Rect(6, 22, 20, 2, 0x8E8799FF);
altar.Disc(16, 10, 6, 6, 0x9A6CF0FF);
altar.Disc(15, 9, 3, 3, 0xE4D4FFFF);
Save(altar, "Altar");

var spark = new Canvas(12, 12);
for (int r = 6; r >= 1; r--)
{
    uint alpha = (uint)(255 * (7 - r) / 6);
    spark.Disc(6, 6, r, r, 0xFFFFFF00 | alpha);
}
Save(spark, "Spark");
// A zone's circle of radius 1 at 32 pixels a unit: a faint disc inside a bright rim, tinted by its view.
var zone = new Canvas(64, 64);
zone.Disc(32, 32, 31.5f, 31.5f, 0xFFFFFFD0);
zone.Disc(32, 32, 29.5f, 29.5f, 0xFFFFFF38);
Save(zone, "Zone");
return 0;

void Save(Canvas canvas, string name)
{
    string path = Path.Combine(folder, name + ".png");
    File.WriteAllBytes(path, PngWriter.Encode(canvas.Width, canvas.Height, canvas.Rgba));
    Console.WriteLine(path);
}

static void Humanoid(Canvas c, int x0, int f, string animation, uint body, uint detail)
{
    float bob = animation == "run" ? (f % 2 == 0 ? 0f : 2f) : animation == "idle" ? (f == 2 ? 1f : 0f) : 0f;
    if (animation == "die")
    {
        float h = 10f - f * 2f;
        c.Disc(x0 + 16, 28 - h * 0.5f, 10, Math.Max(2f, h * 0.5f), body);
        return;
    }
    c.Disc(x0 + 16, 18 + bob, 8, 9, body);
    c.Disc(x0 + 16, 8 + bob, 5, 5, detail);
    int stride = animation == "run" ? (f % 2 == 0 ? 3 : -3) : 0;
    c.Rect(x0 + 11 + stride, 26, 3, 5, body);
    c.Rect(x0 + 18 - stride, 26, 3, 5, body);
    if (animation == "attack")
        c.Rect(x0 + 22, 14, 4 + f * 2, 3, 0xF0F0F0FF);
    else
        c.Rect(x0 + 22, 16 + (int)bob, 3, 6, detail);
}

// A knight in blue plate with a steel helmet; riding, it sits higher and shows no legs.
static void Knight(Canvas c, int x0, int f, string pose, bool riding)
{
    const uint plate = 0x4D7FD0FF, steel = 0xC8CCD8FF, plume = 0xE04040FF;
    if (pose == "die")
    {
        float h = 10f - f * 2f;
        c.Disc(x0 + 16, 28 - h * 0.5f, 11, Math.Max(2f, h * 0.5f), plate);
        c.Disc(x0 + 8, 27, 3, 2, steel);
        return;
    }
    float bob = pose == "run" ? (f % 2 == 0 ? 0f : 2f) : pose == "idle" ? (f == 2 ? 1f : 0f) : 0f;
    float lift = riding ? -4f : 0f;
    c.Disc(x0 + 16, 18 + bob + lift, 8, 8, plate);
    c.Rect(x0 + 12, (int)(15 + bob + lift), 8, 2, steel);
    c.Disc(x0 + 16, 8 + bob + lift, 5, 5, steel);
    c.Rect(x0 + 14, (int)(8 + bob + lift), 5, 2, 0x303040FF);
    c.Rect(x0 + 15, (int)(1 + bob + lift), 2, 3, plume);
    if (!riding)
    {
        int stride = pose == "run" ? (f % 2 == 0 ? 3 : -3) : 0;
        c.Rect(x0 + 11 + stride, 25, 4, 6, steel);
        c.Rect(x0 + 18 - stride, 25, 4, 6, steel);
    }
    if (pose == "attack")
        c.Rect(x0 + 22, (int)(12 + lift), 4 + f * 2, 3, 0xF0F0F0FF);
}

// A horse seen from the side, its head to the right; it trots when running and sways with stars over it when stunned.
static void Steed(Canvas c, int x0, int f, string pose, uint coat, uint mane)
{
    bool fallen = pose == "die";
    float rise = pose == "run" && f % 2 == 1 ? 1.5f : 0f;
    if (fallen)
    {
        c.Disc(x0 + 24, 19, 17, 4, coat);
        c.Disc(x0 + 40, 18, 5, 3, coat);
        return;
    }
    c.Disc(x0 + 22, 11 - rise, 15, 6, coat);
    c.Disc(x0 + 39, 6 - rise, 5, 4, coat);
    c.Rect(x0 + 33, (int)(3 - rise), 4, 6, mane);
    c.Rect(x0 + 5, (int)(8 - rise), 4, 3, mane);
    int step = pose == "run" ? (f % 2 == 0 ? 2 : -2) : 0;
    foreach (int leg in new[] { 11, 16, 28, 33 })
        c.Rect(x0 + leg + (leg < 20 ? step : -step), (int)(15 - rise), 3, 8, mane);
    if (pose == "xuanyun")
    {
        for (int s = 0; s < 3; s++)
        {
            double a = (f * 0.5 + s * 2.1) % (2 * Math.PI);
            c.Diamond(x0 + 39 + (float)Math.Cos(a) * 6, 1.5f + (float)Math.Sin(a) * 1.5f, 2, 0xFFE040FF);
        }
    }
}

// A wisp: a glowing teal flame with a trailing tail that flickers; attacking it flares, dying it fades.
static void Wisp(Canvas c, int x0, int f, string animation)
{
    if (animation == "die")
    {
        float r = 8f - f * 2f;
        c.Disc(x0 + 16, 18, Math.Max(1f, r), Math.Max(1f, r), 0x3FA89AFF);
        return;
    }
    float flicker = f % 2 == 0 ? 0f : 1f;
    float reach = animation == "run" ? 6f : 3f;
    c.Disc(x0 + 16, 24 + reach * 0.5f, 4, 4 + reach * 0.5f, 0x2E8C80FF);
    float size = animation == "attack" ? 8f + f : 7f;
    c.Disc(x0 + 16, 16 - flicker, size, size + 1, 0x5FE6D2FF);
    c.Disc(x0 + 16, 15 - flicker, size * 0.5f, size * 0.5f, 0xD8FFF8FF);
}

static void Blob(Canvas c, int x0, int f, string animation, uint body, uint detail)
{
    float squash = animation == "die" ? 1f - f * 0.22f : 1f + (f % 2 == 0 ? 0f : animation == "run" ? 0.25f : 0.1f);
    float ry = 9f / squash, rx = 11f * squash;
    if (animation == "attack")
        rx += f;
    c.Disc(x0 + 16, 30 - ry, Math.Min(rx, 15f), ry, body);
    if (animation != "die")
    {
        c.Disc(x0 + 12, 30 - ry * 1.3f, 2, 2, detail);
        c.Disc(x0 + 20, 30 - ry * 1.3f, 2, 2, detail);
    }
}

static void Winged(Canvas c, int x0, int f, string animation, uint body, uint detail)
{
    if (animation == "die")
    {
        c.Disc(x0 + 16, 20 + f * 2, 6 - f, 5 - f, body);
        return;
    }
    int flap = (f % 2 == 0 ? -4 : 4) * (animation == "idle" ? 1 : 2) / 2;
    c.Disc(x0 + 16, 16, 6, 6, body);
    c.Disc(x0 + 7, 14 + flap, 7, 3, detail);
    c.Disc(x0 + 25, 14 + flap, 7, 3, detail);
    if (animation == "attack")
        c.Rect(x0 + 14, 20, 4, 3 + f * 2, 0xF0F0F0FF);
}
