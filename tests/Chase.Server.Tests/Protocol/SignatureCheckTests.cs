using Chase.Protocol;
using Chase.Server.Security;

namespace Chase.Server.Tests.Protocol;

public class SignatureCheckTests
{
    public static TheoryData<string, string, string> Inputs => new()
    {
        { "1700000000", "aB3dE5gH7j", "q7m2x9k4" },
        { "1766470000", "Zz09abcXYZ", "q7m2x9k4" },
        // a salt that sorts first, one with text beyond ASCII, one too long for the stack buffer
        { "1766470000", "Zz09abcXYZ", "!" },
        { "1766470000", "0123456789", "盐-sål-🧂" },
        { "1766470000", "0123456789", new string('s', 400) + "é" },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void AcceptsExactlyTheSignatureTheClientMakes(string ts, string nonce, string salt)
    {
        string sign = RequestSigner.GetSign(ts, nonce, salt);
        Assert.True(SignatureCheck.Verify(ts, nonce, salt, sign));
        Assert.False(SignatureCheck.Verify(ts, nonce, salt, sign.ToLowerInvariant()));
        Assert.False(SignatureCheck.Verify(ts, nonce, salt, sign[..^1]));
        Assert.False(SignatureCheck.Verify(ts, nonce, salt, sign[..^1] + (sign[^1] == '0' ? '1' : '0')));
        Assert.False(SignatureCheck.Verify(ts, nonce, salt, sign + "0"));
        // the same length with text beyond ASCII is refused, not mapped onto a match
        Assert.False(SignatureCheck.Verify(ts, nonce, salt, "é" + sign[1..]));
        Assert.False(SignatureCheck.Verify(ts, nonce + "x", salt, sign));
    }
}
