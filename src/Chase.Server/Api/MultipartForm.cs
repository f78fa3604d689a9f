/*
 * Turns a buffered multipart body into a list of named text values. A caller first takes the
 * boundary from the content type with Boundary, then hands it to Parse, which walks the body from
 * delimiter to delimiter and passes each header block to ReadHeaders. ASCII blocks are read as
 * bytes in place, others are decoded and read by string versions of the same helpers, so a change
 * to the header grammar has to be made in both sets. The helpers share a position passed by
 * reference. Format errors leave Parse as FormatException, whereas Boundary reports an unusable
 * content type with null.
 */
using System.Text;

namespace Chase.Server.Api;

/// <summary>
/// A small, strict reader of multipart/form-data bodies (RFC 7578) made of text fields. The framework's general
/// form reader costs tens of microseconds for a handful of fields; this one reads the buffered body in place.
/// </summary>
public static class MultipartForm
{
    public const int MaxParts = 32;
    /// <summary>
    /// Counted without the blank line that ends the headers.
    /// </summary>
    public const int MaxHeaderBytes = 4096;
    /// <summary>
    /// Measured in bytes before decoding, so a value with multi-byte characters reaches the limit
    /// with fewer characters.
    /// </summary>
    public const int MaxValueBytes = 4096;
    /// <summary>
    /// Also bounds the stack buffer in Parse, which is at most 4 + 70 = 74 bytes.
    /// </summary>
    private const int MaxBoundaryLength = 70;

    /// <summary>
    /// The second argument makes invalid bytes throw; without it they would silently turn into
    /// replacement characters and alter the value.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// IsFile only marks a part that carried a file name. Its content is still decoded as text
    /// under the same limits, and accepting or refusing it is left to the caller.
    /// </summary>
    public readonly record struct Part(string Name, string Value, bool IsFile);

    /// <summary>The boundary parameter of a multipart/form-data content type, or null.</summary>
    public static string? Boundary(string? contentType)
    {
        if (contentType is null) return null;
        ReadOnlySpan<char> rest = contentType;
        int cut = rest.IndexOf(';');
        if (!(cut < 0 ? rest : rest[..cut]).Trim().Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)) return null;
        // Each turn takes the piece after the last semicolon found. For "multipart/form-data;
        // boundary=abc" the piece is " boundary=abc", eq is 9 and the value is "abc". A cut of -1
        // marks the last piece, and the continue below then ends the loop.
        while (cut >= 0)
        {
            rest = rest[(cut + 1)..];
            cut = rest.IndexOf(';');
            var piece = cut < 0 ? rest : rest[..cut];
            int eq = piece.IndexOf('=');
            if (eq < 0 || !piece[..eq].Trim().Equals("boundary", StringComparison.OrdinalIgnoreCase)) continue;
            var value = piece[(eq + 1)..].Trim();
            // The length test keeps a lone quote character from being taken as both the opening
            // and the closing quote.
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            // The first boundary parameter decides: an empty or overlong one gives null, and later
            // parameters are not tried.
            return value.Length is >= 1 and <= MaxBoundaryLength ? value.ToString() : null;
        }
        return null;
    }

    /// <summary>The parts in body order; a body that breaks the format throws <see cref="FormatException"/>.</summary>
    public static List<Part> Parse(ReadOnlySpan<byte> body, string boundary) => Parse(body, boundary, null);

    /// <summary>As <see cref="Parse(ReadOnlySpan{byte}, string)"/>; a part named like one of <paramref name="knownNames"/>
    /// gets that very string as its name, so callers may compare names by reference and no name is allocated.</summary>
    public static List<Part> Parse(ReadOnlySpan<byte> body, string boundary, IReadOnlyList<string>? knownNames)
    {
        // Checked again because Parse can be called with a boundary that did not come from
        // Boundary, and the length sizes a stack allocation.
        if (boundary.Length is 0 or > MaxBoundaryLength) throw new FormatException("the boundary is empty or too long");
        // "\r\n--" + boundary; the first delimiter of a body may come without the line break
        Span<byte> nextDelimiter = stackalloc byte[4 + boundary.Length];
        "\r\n--"u8.CopyTo(nextDelimiter);
        Encoding.ASCII.GetBytes(boundary, nextDelimiter[4..]);
        // A view of the same buffer without its line break: for boundary "abc" the buffer holds 7
        // bytes and this slice 5.
        ReadOnlySpan<byte> delimiter = nextDelimiter[2..];
        var parts = new List<Part>(knownNames?.Count ?? 4);

        // the first delimiter starts the body or follows a preamble line
        int pos;
        if (body.StartsWith(delimiter)) pos = delimiter.Length;
        else
        {
            int found = body.IndexOf(nextDelimiter);
            if (found < 0) throw new FormatException("no boundary in the body");
            pos = found + nextDelimiter.Length;
        }

        // At the top of each turn pos stands just behind a delimiter. With boundary "abc", a body
        // that starts with the delimiter, the header "Content-Disposition: form-data; name=a" (38
        // bytes) and the value "v", pos goes from 5 to 7 after the line break, to 49 after the
        // headers and to 57 after the next delimiter.
        while (true)
        {
            var rest = body[pos..];
            if (rest.StartsWith("--"u8)) return parts; // closing delimiter; the epilogue is ignored
            int lineEnd = rest.IndexOf("\r\n"u8);
            // only transport padding (spaces, tabs) may follow a delimiter on its line
            if (lineEnd < 0 || rest[..lineEnd].IndexOfAnyExcept((byte)' ', (byte)'\t') >= 0)
                throw new FormatException("a delimiter line carries text");
            pos += lineEnd + 2;
            rest = body[pos..];

            int headersEnd = rest.IndexOf("\r\n\r\n"u8);
            if (headersEnd < 0 || headersEnd > MaxHeaderBytes) throw new FormatException("part headers are missing or too long");
            var (name, isFile) = ReadHeaders(rest[..headersEnd], knownNames);
            pos += headersEnd + 4;
            rest = body[pos..];

            // The line break before a delimiter belongs to the delimiter, so it is not part of the
            // value, while other line breaks inside the value are kept. An empty value gives 0
            // here.
            int valueEnd = rest.IndexOf(nextDelimiter);
            if (valueEnd < 0) throw new FormatException("the body ends inside a part");
            if (valueEnd > MaxValueBytes) throw new FormatException("a field value is too long");
            string value;
            try { value = StrictUtf8.GetString(rest[..valueEnd]); }
            catch (DecoderFallbackException) { throw new FormatException("a field value is not UTF-8"); }
            // Parts with equal names are all kept; detecting duplicates is up to the caller.
            parts.Add(new Part(name, value, isFile));
            // Tested after adding, so 32 parts pass and the 33rd throws.
            if (parts.Count > MaxParts) throw new FormatException("too many parts");
            pos += valueEnd + nextDelimiter.Length;
        }
    }

    /// <summary>
    /// Expects the block without its closing blank line. Only Content-Disposition is evaluated;
    /// other headers need a colon and a name but are otherwise skipped. If the name parameter
    /// occurs more than once, the last one wins.
    /// </summary>
    private static (string Name, bool IsFile) ReadHeaders(ReadOnlySpan<byte> block, IReadOnlyList<string>? knownNames)
    {
        // headers of every common client are plain ASCII: read those in place; anything else takes the text path
        if (!System.Text.Ascii.IsValid(block)) return ReadHeadersAsText(block);
        string? name = null;
        bool isFile = false;
        while (true)
        {
            int end = block.IndexOf("\r\n"u8);
            var line = end < 0 ? block : block[..end];
            int colon = line.IndexOf((byte)':');
            // Covers both a line without a colon (-1) and one that starts with it (0).
            if (colon <= 0) throw new FormatException("a part header has no name");
            if (System.Text.Ascii.EqualsIgnoreCase(TrimWhiteSpace(line[..colon]), "Content-Disposition"u8))
            {
                var header = line[(colon + 1)..];
                int i = 0;
                var disposition = ReadToken(header, ref i);
                if (!System.Text.Ascii.EqualsIgnoreCase(disposition, "form-data"u8)) throw new FormatException("a part is not form-data");
                // Each turn consumes one "; key=value" group. In " form-data; name=a" the token
                // read above leaves i on the semicolon, and the turn ends with i at the end of the
                // header.
                while (i < header.Length)
                {
                    SkipSpace(header, ref i);
                    if (i >= header.Length) break;
                    if (header[i] != ';') throw new FormatException("malformed Content-Disposition");
                    i++;
                    SkipSpace(header, ref i);
                    var key = ReadToken(header, ref i);
                    SkipSpace(header, ref i);
                    // A semicolon with nothing after it ends up here too, because the key is then
                    // empty and no equals sign follows.
                    if (i >= header.Length || header[i] != '=') throw new FormatException("malformed Content-Disposition parameter");
                    i++;
                    SkipSpace(header, ref i);
                    bool quoted = i < header.Length && header[i] == '"';
                    if (System.Text.Ascii.EqualsIgnoreCase(key, "name"u8))
                        name = quoted ? Known(ReadQuoted(header, ref i), knownNames) : Known(ReadToken(header, ref i), knownNames);
                    else
                    {
                        // Read only to move i past the value; a semicolon inside a quoted file
                        // name must not be taken for the next separator.
                        if (quoted) ReadQuoted(header, ref i);
                        else ReadToken(header, ref i);
                        if (System.Text.Ascii.EqualsIgnoreCase(key, "filename"u8) || System.Text.Ascii.EqualsIgnoreCase(key, "filename*"u8)) isFile = true;
                    }
                }
            }
            if (end < 0) break;
            block = block[(end + 2)..];
        }
        // Rejects an empty name as well as a missing one.
        if (string.IsNullOrEmpty(name)) throw new FormatException("a part has no field name");
        return (name, isFile);
    }

    /// <summary>
    /// Matches case-sensitively and returns the list's own string; only a name that is not in the
    /// list costs a new string.
    /// </summary>
    private static string Known(ReadOnlySpan<byte> ascii, IReadOnlyList<string>? knownNames)
    {
        if (knownNames is not null)
            foreach (string known in knownNames)
                if (System.Text.Ascii.Equals(ascii, known)) return known;
        return Encoding.ASCII.GetString(ascii);
    }

    // the same characters string.Trim removes; the block is ASCII here
    private static ReadOnlySpan<byte> TrimWhiteSpace(ReadOnlySpan<byte> s)
    {
        int start = 0, end = s.Length;
        while (start < end && char.IsWhiteSpace((char)s[start])) start++;
        while (end > start && char.IsWhiteSpace((char)s[end - 1])) end--;
        return s[start..end];
    }

    private static void SkipSpace(ReadOnlySpan<byte> s, ref int i)
    {
        while (i < s.Length && (s[i] == ' ' || s[i] == '\t')) i++;
    }

    /// <summary>
    /// Stops at a separator, blank or quote without consuming it, and may return an empty token;
    /// the caller judges what follows. For a"b it returns a, and the quote left behind then fails
    /// the semicolon test.
    /// </summary>
    private static ReadOnlySpan<byte> ReadToken(ReadOnlySpan<byte> s, ref int i)
    {
        SkipSpace(s, ref i);
        int start = i;
        while (i < s.Length && s[i] is not ((byte)';' or (byte)'=' or (byte)' ' or (byte)'\t' or (byte)'"')) i++;
        return s[start..i];
    }

    // a quoted string with its backslash escapes removed; without escapes it is a slice of the header
    private static ReadOnlySpan<byte> ReadQuoted(ReadOnlySpan<byte> s, ref int i)
    {
        // The caller has checked that s[i] is the opening quote; on return i is just behind the
        // closing one.
        i++; // opening quote
        int start = i;
        while (i < s.Length && s[i] != '"' && s[i] != '\\') i++;
        if (i < s.Length && s[i] == '"')
        {
            var plain = s[start..i];
            i++; // closing quote
            return plain;
        }
        // Reached at the first backslash or at the end of the input. The bytes before it are
        // copied, since removing escapes means the result can no longer be a slice of the header.
        var unescaped = new List<byte>(s.Length - start);
        for (int k = start; k < i; k++) unescaped.Add(s[k]);
        while (i < s.Length && s[i] != '"')
        {
            // Skips the backslash and takes the next byte literally, so an escaped quote does not
            // end the string: a\"b becomes a"b. A backslash as the very last byte is kept, but the
            // string is then unterminated and throws below.
            if (s[i] == '\\' && i + 1 < s.Length) i++;
            unescaped.Add(s[i++]);
        }
        if (i >= s.Length) throw new FormatException("unterminated quoted string");
        i++; // closing quote
        return unescaped.ToArray();
    }

    // headers with non-ASCII text (a UTF-8 field name, say): decoded first, then read as text
    private static (string Name, bool IsFile) ReadHeadersAsText(ReadOnlySpan<byte> block)
    {
        string? name = null;
        bool isFile = false;
        string text;
        try { text = StrictUtf8.GetString(block); }
        catch (DecoderFallbackException) { throw new FormatException("part headers are not UTF-8"); }
        // Applies the same checks as ReadHeaders, line by line, but the names it returns are new
        // strings cut from the decoded text.
        foreach (string line in text.Split("\r\n"))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0) throw new FormatException("a part header has no name");
            if (!line[..colon].Trim().Equals("Content-Disposition", StringComparison.OrdinalIgnoreCase)) continue;
            var (disposition, parameters) = SplitParameters(line[(colon + 1)..]);
            if (!disposition.Equals("form-data", StringComparison.OrdinalIgnoreCase)) throw new FormatException("a part is not form-data");
            foreach (var (key, value) in parameters)
            {
                if (key.Equals("name", StringComparison.OrdinalIgnoreCase)) name = value;
                else if (key.Equals("filename", StringComparison.OrdinalIgnoreCase) || key.Equals("filename*", StringComparison.OrdinalIgnoreCase)) isFile = true;
            }
        }
        if (string.IsNullOrEmpty(name)) throw new FormatException("a part has no field name");
        return (name, isFile);
    }

    // form-data; name="a"; filename=b  ->  ("form-data", [(name, a), (filename, b)])
    private static (string Disposition, List<(string, string)> Parameters) SplitParameters(string header)
    {
        var list = new List<(string, string)>();
        int i = 0;
        string disposition = ReadToken(header, ref i);
        while (i < header.Length)
        {
            SkipSpace(header, ref i);
            if (i >= header.Length) break;
            if (header[i] != ';') throw new FormatException("malformed Content-Disposition");
            i++;
            SkipSpace(header, ref i);
            string key = ReadToken(header, ref i);
            SkipSpace(header, ref i);
            if (i >= header.Length || header[i] != '=') throw new FormatException("malformed Content-Disposition parameter");
            i++;
            SkipSpace(header, ref i);
            // Parameters stay in header order with duplicates, which lets the caller's loop keep
            // the last name, as the byte reader does.
            list.Add((key, i < header.Length && header[i] == '"' ? ReadQuoted(header, ref i) : ReadToken(header, ref i)));
        }
        return (disposition, list);
    }

    private static void SkipSpace(string s, ref int i)
    {
        while (i < s.Length && (s[i] == ' ' || s[i] == '\t')) i++;
    }

    /// <summary>
    /// Must keep the same stop characters as the byte version, or a header would be split
    /// differently once it contains a non-ASCII character.
    /// </summary>
    private static string ReadToken(string s, ref int i)
    {
        SkipSpace(s, ref i);
        int start = i;
        while (i < s.Length && s[i] is not (';' or '=' or ' ' or '\t' or '"')) i++;
        return s[start..i];
    }

    private static string ReadQuoted(string s, ref int i)
    {
        // Always builds a new string, so it needs no separate path for text without escapes.
        var sb = new StringBuilder();
        i++; // opening quote
        while (i < s.Length && s[i] != '"')
        {
            if (s[i] == '\\' && i + 1 < s.Length) i++;
            sb.Append(s[i++]);
        }
        if (i >= s.Length) throw new FormatException("unterminated quoted string");
        i++; // closing quote
        return sb.ToString();
    }
}
