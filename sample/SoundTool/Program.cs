/*
 * Writes one WAV file per entry of the clip table into the folder named by the first argument, or
 * by default into sample/content/sounds under the working directory. The loop computes each clip's
 * samples into a byte array, and Wave puts the 44-byte header in front. The pitch glides linearly
 * between an entry's two frequencies, so pickup rises while the others fall.
 */
using System.Buffers.Binary;

// Writes the sample's sound clips: short 16-bit mono tones with a falling pitch and a fading envelope.
const int Rate = 22050;
string folder = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("sample", "content", "sounds"));
Directory.CreateDirectory(folder);

var clips = new (string Name, float Seconds, float FromHz, float ToHz, float Noise)[]
{
    ("shot", 0.08f, 1400f, 700f, 0.15f),
    ("hit", 0.06f, 300f, 120f, 0.5f),
    ("death", 0.3f, 500f, 80f, 0.3f),
    ("pickup", 0.12f, 900f, 1800f, 0f),
};
// A fixed seed, so the files come out the same on every run.
var random = new Random(7);
foreach (var (name, seconds, fromHz, toHz, noise) in clips)
{
    int count = (int)(seconds * Rate);
    var pcm = new byte[count * 2];
    double phase = 0;
    for (int i = 0; i < count; i++)
    {
        float t = i / (float)count;
        float hz = fromHz + (toHz - fromHz) * t;
        // Summing the phase per sample keeps the wave continuous while the pitch moves.
        phase += 2 * Math.PI * hz / Rate;
        float tone = MathF.Sign(MathF.Sin((float)phase)) * 0.5f + MathF.Sin((float)phase) * 0.5f;
        // Tone and noise stay within -1 to 1, so the peak is 0.6 of full scale and fits a short.
        // Noise 0 still draws a number, so changing one clip's length alters the noise of later
        // clips.
        float value = (tone * (1f - noise) + (float)(random.NextDouble() * 2 - 1) * noise) * (1f - t) * (1f - t) * 0.6f;
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), (short)(value * short.MaxValue));
    }
    File.WriteAllBytes(Path.Combine(folder, name + ".wav"), Wave(pcm));
    Console.WriteLine($"{name}.wav: {seconds:0.00} s");
}

static byte[] Wave(byte[] pcm)
{
    var bytes = new byte[44 + pcm.Length];
    var span = bytes.AsSpan();
    "RIFF"u8.CopyTo(span);
    // The RIFF size leaves out the first 8 bytes: 44 - 8 = 36.
    BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + pcm.Length);
    "WAVEfmt "u8.CopyTo(span[8..]);
    BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
    BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
    BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
    BinaryPrimitives.WriteInt32LittleEndian(span[24..], Rate);
    BinaryPrimitives.WriteInt32LittleEndian(span[28..], Rate * 2);
    BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
    BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
    "data"u8.CopyTo(span[36..]);
    BinaryPrimitives.WriteInt32LittleEndian(span[40..], pcm.Length);
    pcm.CopyTo(span[44..]);
    return bytes;
}
