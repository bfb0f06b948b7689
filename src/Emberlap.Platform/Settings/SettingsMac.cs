using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Emberlap.Platform.Settings;

/// <summary>HMAC-SHA256 over (key, type, value) in a fixed byte layout: key length, key, type, value.</summary>
internal static class SettingsMac
{
    public const int Length = 32;

    public static byte[] Compute(byte[] secret, string key, in SettingValue value)
    {
        var mac = new byte[Length];
        Compute(secret, key, value, mac);
        return mac;
    }

    /// <summary>The code into <paramref name="destination"/> (<see cref="Length"/> bytes), allocating nothing for a key and value of usual size.</summary>
    public static void Compute(byte[] secret, string key, in SettingValue value, Span<byte> destination)
    {
        int keyLength = Encoding.UTF8.GetByteCount(key);
        int total = 4 + keyLength + 1 + value.CanonicalLength;
        var buffer = total <= 512 ? stackalloc byte[total] : new byte[total];
        BinaryPrimitives.WriteInt32LittleEndian(buffer, keyLength);
        Encoding.UTF8.GetBytes(key, buffer.Slice(4));
        buffer[4 + keyLength] = (byte)value.Type;
        value.WriteCanonical(buffer.Slice(5 + keyLength));
        HMACSHA256.HashData(secret, buffer, destination);
    }

    public static bool Matches(byte[] secret, string key, in SettingValue value, byte[]? mac) =>
        mac is { Length: Length } && CryptographicOperations.FixedTimeEquals(Compute(secret, key, value), mac);

}
