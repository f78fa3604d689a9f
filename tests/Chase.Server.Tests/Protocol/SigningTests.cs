using Chase.Protocol;

namespace Chase.Server.Tests.Protocol;

public class SigningTests
{
    [Theory]
    // vectors computed with an independent SHA-1/MD5 implementation
    [InlineData("1700000000", "aB3dE5gH7j", "q7m2x9k4", "6E26D482610257CFA7FCE5409CE9B0C5")]
    // upper-case nonce sorts between the digits of the time stamp and the lower-case salt
    [InlineData("1766470000", "Zz09abcXYZ", "q7m2x9k4", "55C25E9D115C39671285F1E0DB3F6981")]
    public void GetSignMatchesKnownVectors(string ts, string nonce, string salt, string expected)
    {
        Assert.Equal(expected, RequestSigner.GetSign(ts, nonce, salt));
        Assert.True(RequestSigner.Verify(ts, nonce, salt, expected));
        Assert.False(RequestSigner.Verify(ts, nonce, salt, expected.ToLowerInvariant()));
    }

    [Fact]
    public void GetSignSortsByOrdinalSoArgumentOrderDoesNotMatter()
    {
        // the same three texts give the same signature whichever is the salt
        Assert.Equal(RequestSigner.GetSign("1700000000", "aB3dE5gH7j", "q7m2x9k4"), RequestSigner.GetSign("q7m2x9k4", "1700000000", "aB3dE5gH7j"));
        Assert.Equal(RequestSigner.Md5(RequestSigner.Sha1("1700000000aB3dE5gH7jq7m2x9k4")), RequestSigner.GetSign("1700000000", "aB3dE5gH7j", "q7m2x9k4"));
    }

    [Fact]
    public void HashHelpersUseTheAgreedLetterCase()
    {
        Assert.Equal("a9993e364706816aba3e25717850c26c9cd0d89d", RequestSigner.Sha1("abc"));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", RequestSigner.Md5("abc"));
    }

    [Fact]
    public void EndpointTableListsEachPathOnceAndUidFirstExceptLogin()
    {
        Assert.Equal(ApiEndpoints.All.Count, ApiEndpoints.All.Select(e => e.Path).Distinct(StringComparer.Ordinal).Count());
        foreach (var e in ApiEndpoints.All)
        {
            Assert.Equal([Fields.TimeStamp, Fields.RandomStr, Fields.Sign], e.AllFields.TakeLast(3));
            if (e.Path == ApiPaths.Login) Assert.DoesNotContain(Fields.Uid, e.AllFields);
            else Assert.Equal(Fields.Uid, e.AllFields[0]);
        }
        // letter case of the first segment is kept as published
        Assert.Equal("/User/login", ApiPaths.Login);
        Assert.Equal("/user/map_choice", ApiPaths.MapChoice);
        Assert.Equal("/integral/game_end_zj", ApiPaths.GameEndZj);
    }
}
