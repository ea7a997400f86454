/*
 * Enciphers and deciphers link texts with one fixed key; both directions share the layout of a
 * 16-byte IV followed by the cipher text, all in Base64.
 */
using System.Security.Cryptography;

namespace Velmora.Sim.Http;

/// <summary>The sim's side of the link cipher: AES-128-CBC, PKCS7, random IV in front, Base64.</summary>
public sealed class SimCipher
{
    public const string DefaultKey = "VelmoraCipher#16";

    private readonly byte[] key;

    public SimCipher(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        this.key = Encoding.UTF8.GetBytes(key);
        // Checking both lengths admits only one-byte characters: eight two-byte characters also
        // give 16 bytes but fail on the character count.
        if (this.key.Length != 16 || key.Length != 16)
        {
            throw new ArgumentException("the cipher key must be 16 single-byte characters", nameof(key));
        }
    }

    public string Encrypt(string plain)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        var iv = RandomNumberGenerator.GetBytes(16);
        var body = aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), iv);
        // Five plain bytes pad to 16, and with the IV make 32 bytes, or 44 Base64 characters.
        return Convert.ToBase64String([.. iv, .. body]);
    }

    public string Decrypt(string text)
    {
        var all = Convert.FromBase64String(text);
        if (all.Length < 16)
        {
            throw new CryptographicException("cipher text shorter than its IV");
        }

        using var aes = Aes.Create();
        aes.Key = key;
        return Encoding.UTF8.GetString(aes.DecryptCbc(all.AsSpan(16), all.AsSpan(0, 16)));
    }
}
