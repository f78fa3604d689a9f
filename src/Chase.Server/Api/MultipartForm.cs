using System.Text;

namespace Chase.Server.Api;

/// <summary>
/// A small, strict reader of multipart/form-data bodies (RFC 7578) made of text fields. The framework's general
/// form reader costs tens of microseconds for a handful of fields; this one reads the buffered body in place.
/// </summary>
public static class MultipartForm
{
    public const int MaxParts = 32;
    public const int MaxHeaderBytes = 4096;
    public const int MaxValueBytes = 4096;

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public sealed record Part(string Name, string Value, bool IsFile);

    /// <summary>The boundary parameter of a multipart/form-data content type, or null.</summary>
    public static string? Boundary(string? contentType)
    {
        if (contentType is null) return null;
        string[] pieces = contentType.Split(';');
        if (!pieces[0].Trim().Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)) return null;
        foreach (string piece in pieces.Skip(1))
        {
            int eq = piece.IndexOf('=');
            if (eq < 0 || !piece[..eq].Trim().Equals("boundary", StringComparison.OrdinalIgnoreCase)) continue;
            string value = piece[(eq + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            return value.Length is >= 1 and <= 70 ? value : null;
        }
        return null;
    }

    /// <summary>The parts in body order; a body that breaks the format throws <see cref="FormatException"/>.</summary>
    public static List<Part> Parse(ReadOnlySpan<byte> body, string boundary)
    {
        byte[] delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        byte[] nextDelimiter = Encoding.ASCII.GetBytes("\r\n--" + boundary);
        var parts = new List<Part>();

        // the first delimiter starts the body or follows a preamble line
        int pos;
        if (body.StartsWith(delimiter)) pos = delimiter.Length;
        else
        {
            int found = body.IndexOf(nextDelimiter);
            if (found < 0) throw new FormatException("no boundary in the body");
            pos = found + nextDelimiter.Length;
        }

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
            var (name, isFile) = ReadHeaders(rest[..headersEnd]);
            pos += headersEnd + 4;
            rest = body[pos..];

            int valueEnd = rest.IndexOf(nextDelimiter);
            if (valueEnd < 0) throw new FormatException("the body ends inside a part");
            if (valueEnd > MaxValueBytes) throw new FormatException("a field value is too long");
            string value;
            try { value = StrictUtf8.GetString(rest[..valueEnd]); }
            catch (DecoderFallbackException) { throw new FormatException("a field value is not UTF-8"); }
            parts.Add(new Part(name, value, isFile));
            if (parts.Count > MaxParts) throw new FormatException("too many parts");
            pos += valueEnd + nextDelimiter.Length;
        }
    }

    static (string Name, bool IsFile) ReadHeaders(ReadOnlySpan<byte> block)
    {
        string? name = null;
        bool isFile = false;
        string text;
        try { text = StrictUtf8.GetString(block); }
        catch (DecoderFallbackException) { throw new FormatException("part headers are not UTF-8"); }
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
    static (string Disposition, List<(string, string)> Parameters) SplitParameters(string header)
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
            list.Add((key, i < header.Length && header[i] == '"' ? ReadQuoted(header, ref i) : ReadToken(header, ref i)));
        }
        return (disposition, list);
    }

    static void SkipSpace(string s, ref int i)
    {
        while (i < s.Length && (s[i] == ' ' || s[i] == '\t')) i++;
    }

    static string ReadToken(string s, ref int i)
    {
        SkipSpace(s, ref i);
        int start = i;
        while (i < s.Length && s[i] is not (';' or '=' or ' ' or '\t' or '"')) i++;
        return s[start..i];
    }

    static string ReadQuoted(string s, ref int i)
    {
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
