using System.Security.Cryptography;

namespace Velmora.Client;

/// <summary>
/// AES-128-CBC, PKCS7, with a fresh random IV in front of the cipher text, all as Base64.
/// Shared by every WebSocket transport; the server side uses the same key.
/// </summary>
public static class Criptography
{
    /// <summary>Shipped default; the real value comes from the settings.</summary>
    public const string DefaultKey = ClientSettings.DefaultCipherKey;

    public const int KeyLength = 16;
    private const int IvLength = 16;

    private static string currentKey = DefaultKey;

    static Criptography() => World.Resetting += Reset;

    /// <summary>The key text; its UTF-8 bytes are the AES key.</summary>
    // the name the rest of the client uses
    public static string key
    {
        get => currentKey;
        set
        {
            CheckKey(value);
            currentKey = value;
        }
    }

    /// <summary>Refuses a key that is not 16 single-byte characters, with a message that says why.</summary>
    public static void CheckKey(string? value)
    {
        if (value is null)
        {
            throw new ArgumentException("The cipher key setting is missing; it must be 16 single-byte characters.", nameof(value));
        }

        var bytes = Encoding.UTF8.GetByteCount(value);
        if (value.Length != KeyLength || bytes != KeyLength)
        {
            throw new ArgumentException(
                $"The cipher key setting must be {KeyLength} single-byte characters (it has {value.Length} characters, {bytes} bytes).",
                nameof(value));
        }
    }

    public static string Encrypt(string plainText)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        using var aes = NewAes();
        var iv = RandomNumberGenerator.GetBytes(IvLength);
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), iv, PaddingMode.PKCS7);
        var whole = new byte[IvLength + cipher.Length];
        iv.CopyTo(whole, 0);
        cipher.CopyTo(whole, IvLength);
        return Convert.ToBase64String(whole);
    }

    /// <summary>Errors (not Base64, too short, bad padding) go to the caller.</summary>
    public static string Decrypt(string encryptedText)
    {
        ArgumentNullException.ThrowIfNull(encryptedText);
        var whole = Convert.FromBase64String(encryptedText);
        if (whole.Length < IvLength)
        {
            throw new CryptographicException($"Cipher text is {whole.Length} bytes; it must hold a {IvLength}-byte IV.");
        }

        using var aes = NewAes();
        var plain = aes.DecryptCbc(whole.AsSpan(IvLength), whole.AsSpan(0, IvLength), PaddingMode.PKCS7);
        return Encoding.UTF8.GetString(plain);
    }

    private static Aes NewAes()
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(currentKey);
        return aes;
    }

    internal static void Reset() => currentKey = DefaultKey;
}
