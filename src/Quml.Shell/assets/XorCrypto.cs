using System.Text;
using Quml.Engine;

/// <summary>Repeating-key XOR: the same call scrambles and unscrambles. Used to restore manifests and offered to the game code.</summary>
public class XorCrypto
{
    /// <summary>A new array of the length of <paramref name="data"/>: result[i] = data[i] XOR key[i mod key length].</summary>
    public static byte[] Crypto(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (key is null || key.Length == 0) throw new ArgumentException("Key cannot be null or empty");
        // Every byte is written below, so the array need not be cleared first.
        var result = GC.AllocateUninitializedArray<byte>(data.Length);
        XorKeyPattern.Apply(key, data, result);
        return result;
    }

    /// <summary>As above with the key given as text, encoded as UTF-8 (encoded before the arguments are checked).</summary>
    public static byte[] Crypto(byte[] data, string key) => Crypto(data, Encoding.UTF8.GetBytes(key));
}
