/*
 * Compares CryptHelper's scramble of a whole array with CommonHelper's counted version, then
 * undoes it.
 */
namespace Kelvarn.Client.Tests.Core;

public class CryptHelperScrambleTests
{
    [Fact]
    public void TheWholeArrayScrambleIsTheOneByteScrambleOverItsLength()
    {
        // 300 bytes go past 256, where the cast wraps and the values start again at 0.
        var original = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        var whole = (byte[])original.Clone();
        var counted = (byte[])original.Clone();

        CryptHelper.SimpleEncrypt(ref whole);
        CommonHelper.KvSimpleEncrypt(ref counted, counted.Length);
        Assert.Equal(counted, whole);
        Assert.NotEqual(original, whole);

        CryptHelper.SimpleDecrypt(ref whole);
        Assert.Equal(original, whole);
    }
}
