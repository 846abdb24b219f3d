using System.Security.Cryptography;
using System.Text;

namespace HotfixTool;

/// <summary>
/// An ECDSA P-256 key pair read from a key file: four lines, "P-256" and then the base64 of the private scalar D and
/// of the public point's X and Y (the form the build writes when it makes a developer key).
/// </summary>
public static class SigningKey
{
    public static ECDsa Read(string path)
    {
        string[] lines = File.ReadAllLines(path);
        try
        {
            if (lines.Length >= 4 && lines[0] == "P-256")
            {
                var parameters = new ECParameters
                {
                    Curve = ECCurve.NamedCurves.nistP256,
                    D = Convert.FromBase64String(lines[1]),
                    Q = new ECPoint { X = Convert.FromBase64String(lines[2]), Y = Convert.FromBase64String(lines[3]) },
                };
                var key = ECDsa.Create();
                key.ImportParameters(parameters);
                return key;
            }
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new InvalidDataException($"{path} is not a P-256 key file: {e.Message}", e);
        }
        throw new InvalidDataException($"{path} is not a P-256 key file; its first line must be \"P-256\", then D, X and Y in base64.");
    }

    /// <summary>The key file's text for a key pair.</summary>
    public static string Write(ECDsa key)
    {
        var parameters = key.ExportParameters(true);
        var text = new StringBuilder("P-256\n");
        foreach (var part in new[] { parameters.D!, parameters.Q.X!, parameters.Q.Y! })
            text.Append(Convert.ToBase64String(part)).Append('\n');
        return text.ToString();
    }
}
