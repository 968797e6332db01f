/*
 * Compares XorCrypto.Crypto with a byte-at-a-time reference, then checks small inputs, text keys
 * and the order in which bad arguments are refused.
 */
using System.Text;

namespace Quml.Shell.Tests.assets;

public sealed class XorCryptoTests
{
    /// <summary>
    /// The key restarts whenever it runs out: with a 3-byte key, data[4] meets key[1].
    /// </summary>
    static byte[] Reference(byte[] data, byte[] key)
    {
        var result = new byte[data.Length];
        for (var i = 0; i < data.Length; i++) result[i] = (byte)(data[i] ^ key[i % key.Length]);
        return result;
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 1)]
    [InlineData(15, 6)]
    [InlineData(31, 6)]
    [InlineData(33, 7)]
    [InlineData(127, 9)]
    [InlineData(129, 32)]
    [InlineData(4095, 6)]
    [InlineData(4097, 6)]
    [InlineData(100_003, 5)]
    [InlineData(100_003, 4099)]
    [InlineData(10, 5000)]
    public void EachByteIsXoredWithTheKeyByteAtItsIndexModuloTheKeyLength(int length, int keyLength)
    {
        // Lengths around the vector widths and the pattern period, and keys shorter and longer than both.
        var data = Scrambled.Plain(length, seed: length);
        var key = Scrambled.FileKey(keyLength, seed: keyLength);

        var scrambled = XorCrypto.Crypto(data, key);

        Assert.Equal(Reference(data, key), scrambled);
        // Applying the same key twice cancels out, so one method both scrambles and restores.
        Assert.Equal(data, XorCrypto.Crypto(scrambled, key));
    }

    [Fact]
    public void SmallCases()
    {
        Assert.Empty(XorCrypto.Crypto([], [1, 2]));
        // A one-byte key serves every index: 01 ^ FF = FE, FF ^ FF = 00 and F0 ^ FF = 0F.
        Assert.Equal([0xFE, 0x00, 0x0F], XorCrypto.Crypto([0x01, 0xFF, 0xF0], [0xFF]));
        var data = new byte[] { 1, 2, 3 };
        // A zero key changes no byte, yet the result must still be a new array and not the
        // caller's own.
        Assert.NotSame(data, XorCrypto.Crypto(data, [0]));
    }

    [Fact]
    public void ATextKeyIsItsUtf8Bytes()
    {
        var data = Scrambled.Plain(100);
        // The first character takes three bytes in UTF-8, so this key is six bytes long although
        // it has four characters.
        Assert.Equal(XorCrypto.Crypto(data, Encoding.UTF8.GetBytes("鱼key")), XorCrypto.Crypto(data, "鱼key"));
    }

    [Fact]
    public void BadArgumentsFailInTheDocumentedOrder()
    {
        Assert.Equal("data", Assert.Throws<ArgumentNullException>(() => XorCrypto.Crypto(null!, [1])).ParamName);
        // With both arguments null the data is the one named, so it is checked before the key.
        Assert.Equal("data", Assert.Throws<ArgumentNullException>(() => XorCrypto.Crypto(null!, (byte[])null!)).ParamName);
        // Assert.Throws wants the exact type, so a null key must not raise ArgumentNullException.
        // The exact message also rules out a parameter name, which ArgumentException would append
        // to it.
        Assert.Equal("Key cannot be null or empty", Assert.Throws<ArgumentException>(() => XorCrypto.Crypto([1], (byte[])null!)).Message);
        Assert.Equal("Key cannot be null or empty", Assert.Throws<ArgumentException>(() => XorCrypto.Crypto([1], Array.Empty<byte>())).Message);
        Assert.Equal("Key cannot be null or empty", Assert.Throws<ArgumentException>(() => XorCrypto.Crypto([1], "")).Message);

        // The text key is encoded first, so a null text fails in the encoding even when the data is null too.
        var e = Assert.Throws<ArgumentNullException>(() => XorCrypto.Crypto(null!, (string)null!));
        Assert.NotEqual("data", e.ParamName);
    }
}
