/*
 * Compares two ways of reading the same XML text table and times the decoding of a PNG, all from
 * inputs generated in memory. Setup builds both inputs once, so neither text building nor
 * compression is timed. The document reader is the baseline that the streaming reader is measured
 * against, and the picture is an independent case. Each benchmark returns a value taken from its
 * result, which keeps the work from being optimised away.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Xml;
using BenchmarkDotNet.Attributes;
using Chase.Engine;
using Chase.Game.Data;

namespace Chase.Bench.Data;

/// <summary>
/// Reading the tables: the document reader with field matching against the streaming reader of the text table,
/// over the same 1000 items; and decoding a 512×512 atlas picture.
/// </summary>
[MemoryDiagnoser]
public class DataBenchmarks
{
    private string _xml = "";
    private byte[] _png = Array.Empty<byte>();

    public sealed class TextItem : ConfigItem
    {
        /// <summary>
        /// These field names equal the attribute names in the generated XML, which is what the
        /// field matching relies on.
        /// </summary>
        public int key;
        public string value_zh = "", value_zh_tw = "", english = "";
        public override string GetKey() => key.ToString(CultureInfo.InvariantCulture);
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.Sink = new MemoryLogSink();
        var sb = new StringBuilder("<root>");
        for (int i = 0; i < 1000; i++)
            sb.Append(CultureInfo.InvariantCulture, $"<item key=\"{i}\" value_zh=\"开始匹配{i}\" value_zh_tw=\"開始匹配{i}\" english=\"Start matching {i}\"/>");
        _xml = sb.Append("</root>").ToString();
        _png = Png(512, 512);
    }

    [Benchmark(Baseline = true)]
    public int DocumentReaderWithFields() => new ConfigFile<TextItem>(XMLUtil.ParseDocument(_xml)).GetAllItems().Count;

    [Benchmark]
    public int StreamingReader()
    {
        var map = new Dictionary<int, I18NCfgItem>();
        using var reader = XMLUtil.CreateReader(_xml);
        while (reader.Read())
        {
            if (XMLUtil.filterElement(reader)) continue;
            var item = new I18NCfgItem
            {
                id = XMLUtil.tryGetInt32(reader, "key", -1),
                zhCn = XMLUtil.tryGetString(reader, "value_zh", ""),
                zhTw = XMLUtil.tryGetString(reader, "value_zh_tw", ""),
                english = XMLUtil.tryGetString(reader, "english", ""),
            };
            // The first item with a given id wins; items without a key would all share -1 and
            // collapse into one entry.
            map.TryAdd(item.id, item);
        }
        return map.Count;
    }

    [Benchmark]
    public int DecodeAtlasPicture512() => PngDecoder.DecodeRgba(_png).Width;

    /// <summary>An RGBA picture with Sub-filtered rows, as picture tools write them.</summary>
    private static byte[] Png(int w, int h)
    {
        // Each row is one filter byte followed by its pixels: 2049 bytes for a width of 512.
        var raw = new byte[(w * 4 + 1) * h];
        var rng = new System.Random(1);
        for (int y = 0; y < h; y++)
        {
            int row = y * (w * 4 + 1);
            raw[row] = 1;
            // Under the Sub filter a byte is the difference from the one 4 earlier, so the 1s
            // decode to slow ramps. Every 16th byte, the alpha of each fourth pixel, is random
            // from a fixed seed, so the data is repeatable but not trivially compressible.
            for (int i = 1; i <= w * 4; i++) raw[row + i] = (byte)(i % 16 == 0 ? rng.Next(256) : 1);
        }
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8 and colour type 6, which is RGBA; the three bytes left at zero include no
        // interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor has to be disposed before ToArray, since that flushes its last bytes;
            // the true keeps the memory stream open.
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    // The decoder does not check CRCs, so they are left zero.
    private static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, without the type or the CRC.
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]);
    }
}
