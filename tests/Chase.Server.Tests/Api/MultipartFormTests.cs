/*
 * Feeds hand-written multipart bodies to MultipartForm and checks the parts it returns or the
 * exception it throws. Accepted bodies imitate the spelling of different clients, and refused ones
 * each break the format in one place. A last theory checks how the boundary is taken from a
 * Content-Type header.
 */
using System.Globalization;
using System.Text;
using Chase.Server.Api;

namespace Chase.Server.Tests.Api;

public class MultipartFormTests
{
    /// <summary>
    /// The bodies below spell this boundary out after two dashes, so changing it here means
    /// changing them too.
    /// </summary>
    private const string B = "xYz09";

    /// <summary>
    /// Encodes text as UTF-8, so it can only produce valid bytes; a test of invalid ones has to
    /// call the parser directly.
    /// </summary>
    private static List<MultipartForm.Part> Parse(string body) => MultipartForm.Parse(Encoding.UTF8.GetBytes(body), B);

    [Theory]
    // curl: quoted names
    [InlineData("--xYz09\r\nContent-Disposition: form-data; name=\"uid\"\r\n\r\n12\r\n--xYz09\r\nContent-Disposition: form-data; name=\"sign\"\r\n\r\nAB\r\n--xYz09--\r\n")]
    // the .NET client: unquoted names after a content type, no final line break
    [InlineData("--xYz09\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Disposition: form-data; name=uid\r\n\r\n12\r\n--xYz09\r\nContent-Disposition: form-data; name=sign\r\n\r\nAB\r\n--xYz09--")]
    // a preamble, transport padding, an epilogue, header names in another case
    [InlineData("ignored\r\n--xYz09  \r\ncontent-disposition: FORM-DATA ; name = \"uid\"\r\n\r\n12\r\n--xYz09\r\nContent-Disposition: form-data;name=\"sign\"\r\n\r\nAB\r\n--xYz09--\r\nignored too")]
    public void ReadsTheFieldsOfCommonClientsInOrder(string body)
    {
        var parts = Parse(body);
        Assert.Equal([("uid", "12"), ("sign", "AB")], parts.Select(p => (p.Name, p.Value)));
        // None of these parts has a filename, which is what marks a part as a file.
        Assert.All(parts, p => Assert.False(p.IsFile));
    }

    [Theory]
    // a field name beyond ASCII, and quoted names with escapes, as browsers and curl may send them
    [InlineData("--xYz09\r\nContent-Disposition: form-data; name=\"名字\"\r\n\r\nv\r\n--xYz09--", "名字")]
    [InlineData("--xYz09\r\nContent-Disposition: form-data; name=\"a\\\"b\\\\c\"\r\n\r\nv\r\n--xYz09--", "a\"b\\c")]
    [InlineData("--xYz09\r\nContent-Disposition: form-data; name=\"uid\"; filename=\"x\\\"y\"\r\n\r\nv\r\n--xYz09--", "uid")]
    public void ReadsNamesBeyondPlainTokens(string body, string name) => Assert.Equal(name, Parse(body).Single().Name);

    [Fact]
    public void HandsOutTheCallersOwnNameStrings()
    {
        string uid = new(['u', 'i', 'd']); // not the interned literal
        // The last argument lists names the caller already has. A field with such a name gets that
        // very string object, while "other" is not listed and is taken from the body.
        var parts = MultipartForm.Parse(Encoding.UTF8.GetBytes("--xYz09\r\nContent-Disposition: form-data; name=uid\r\n\r\n12\r\n--xYz09\r\nContent-Disposition: form-data; name=\"other\"\r\n\r\n3\r\n--xYz09--"), B, [uid]);
        // Compares references, not text; the string built above makes sure that an interned
        // literal cannot pass by accident.
        Assert.Same(uid, parts[0].Name);
        Assert.Equal("other", parts[1].Name);
    }

    [Fact]
    public void KeepsValuesExactlyIncludingUnicodeEmptyAndLineBreaks()
    {
        var parts = Parse("--xYz09\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\n张三 \"x\"\r\nline2\r\n--xYz09\r\nContent-Disposition: form-data; name=\"e\"\r\n\r\n\r\n--xYz09--");
        // Only the line break directly before the boundary belongs to the format; the one inside
        // the value must survive, as must quotes and non-ASCII text.
        Assert.Equal(("name", "张三 \"x\"\r\nline2"), (parts[0].Name, parts[0].Value));
        Assert.Equal("", parts[1].Value);
    }

    [Fact]
    public void MarksFileParts()
    {
        var parts = Parse("--xYz09\r\nContent-Disposition: form-data; name=\"file\"; filename=\"a.bin\"\r\n\r\n\u0001\r\n--xYz09--");
        Assert.True(parts.Single().IsFile);
    }

    /// <summary>
    /// Every row must end in FormatException, so that callers have one exception type to handle.
    /// Spaces after a boundary are accepted above, but other text there, as in the "junk" row, is
    /// not.
    /// </summary>
    [Theory]
    [InlineData("no boundary here")]
    [InlineData("--xYz09\r\nContent-Disposition: form-data; name=\"uid\"\r\n\r\n12")] // cut off inside a part
    [InlineData("--xYz09\r\nContent-Disposition: form-data; name=\"uid\"\r\n12\r\n--xYz09--")] // no blank line after headers
    [InlineData("--xYz09\r\nContent-Disposition: attachment; name=\"uid\"\r\n\r\n12\r\n--xYz09--")]
    [InlineData("--xYz09\r\nContent-Disposition: form-data\r\n\r\n12\r\n--xYz09--")] // no name
    [InlineData("--xYz09\r\nContent-Disposition: form-data; name=\"uid\r\n\r\n12\r\n--xYz09--")] // unterminated quote
    [InlineData("--xYz09junk\r\nContent-Disposition: form-data; name=\"uid\"\r\n\r\n12\r\n--xYz09--")]
    [InlineData("--xYz09\r\nno colon\r\n\r\n12\r\n--xYz09--")]
    public void RefusesBrokenBodies(string body)
    {
        Assert.Throws<FormatException>(() => Parse(body));
    }

    [Fact]
    public void RefusesInvalidUtf8AndTooManyParts()
    {
        // 0xC3 opens a two-byte UTF-8 sequence and must be followed by a byte from 0x80 to 0xBF;
        // 0x28 is outside that range.
        byte[] bad = [.. Encoding.ASCII.GetBytes("--xYz09\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\n"), 0xC3, 0x28, .. Encoding.ASCII.GetBytes("\r\n--xYz09--")];
        Assert.Throws<FormatException>(() => MultipartForm.Parse(bad, B));
        var many = new StringBuilder();
        // The forty parts are well formed and have different names, so only their number can be
        // the reason for refusal. The exact limit is not fixed by this test.
        for (int i = 0; i < 40; i++) many.Append(CultureInfo.InvariantCulture, $"--xYz09\r\nContent-Disposition: form-data; name=\"f{i}\"\r\n\r\nv\r\n");
        many.Append("--xYz09--");
        Assert.Throws<FormatException>(() => Parse(many.ToString()));
    }

    /// <summary>
    /// The media type is matched in any letter case, and quotes around the boundary are removed.
    /// Another type, a missing boundary or a missing header gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("multipart/form-data; boundary=abc", "abc")]
    [InlineData("Multipart/Form-Data; charset=utf-8; boundary=\"a b\"", "a b")]
    [InlineData("application/x-www-form-urlencoded", null)]
    [InlineData("multipart/form-data", null)]
    [InlineData(null, null)]
    public void FindsTheBoundary(string? contentType, string? expected) => Assert.Equal(expected, MultipartForm.Boundary(contentType));
}
