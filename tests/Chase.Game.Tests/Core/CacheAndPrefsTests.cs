/*
 * Checks the string cache with its JSON helpers and the preferences file behind it. Cache.JsonGet
 * and JsonSet treat a cached text as an array of objects, while PlayerPrefs keeps typed values
 * that are written to disk and read back by Reload. The file tests use Reload in place of a
 * restart.
 */
using Chase.Engine;
using Chase.Game;

namespace Chase.Game.Tests.Core;

public class CacheAndPrefsTests : GameFixture
{
    [Fact]
    public void JsonGetOnANonArrayReturnsTheDefaultAndStoresAnEmptyArray()
    {
        // The text is not a JSON array, so the read falls back to the default and also overwrites
        // the stored text with an empty array.
        Cache.Set("k", "abc");
        Assert.Equal("dflt", Cache.JsonGet("k", "x", "dflt"));
        Assert.Equal("[]", Cache.Get("k", ""));
    }

    [Fact]
    public void JsonSetUpdatesTheFirstObjectWithTheKeyOrAppends()
    {
        // Setting b changes the first object that has it, from 2 to 9, and leaves the later 3
        // alone; c is in none of them, so a new object goes on the end.
        Cache.Set("k", "[{\"a\":\"1\"},{\"b\":\"2\"},{\"b\":\"3\"}]");
        Cache.JsonSet("k", "b", "9");
        Cache.JsonSet("k", "c", "7");
        Assert.Equal("9", Cache.JsonGet("k", "b", ""));
        Assert.Equal("7", Cache.JsonGet("k", "c", ""));
        Assert.Equal("[{\"a\":\"1\"},{\"b\":\"9\"},{\"b\":\"3\"},{\"c\":\"7\"}]", Cache.Get("k", ""));
        Assert.Equal("none", Cache.JsonGet("missing", "a", "none"));
    }

    [Fact]
    public void ValuesSurviveARestartWithTheirTypes()
    {
        PlayerPrefs.SetInt(PrefKeys.Privacy, 1);
        PlayerPrefs.SetFloat(PrefKeys.MUSIC_VOLUME_FACTOR, 0.25f);
        Cache.Set(PrefKeys.LANGUAGE_TYPE, "2");
        Runner.Step(); // written at the end of the frame
        PlayerPrefs.Reload();
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.Privacy));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat(PrefKeys.MUSIC_VOLUME_FACTOR, 1f));
        Assert.Equal("2", Cache.Get(PrefKeys.LANGUAGE_TYPE, "0"));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.MUSIC_VOLUME_FACTOR)); // a float is not an int
        Assert.Equal(1f, PlayerPrefs.GetFloat(PrefKeys.SOUND_VOLUME_FACTOR, 1f));
    }

    /// <summary>
    /// The rows fail at different depths: text that doesn't parse, JSON of the wrong shape, and a
    /// proper shape with text where a whole number belongs.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"int\": {\"a\": \"text\"}}")]
    public void CorruptedFileIsMovedAsideAndDefaultsUsed(string content)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(PlayerPrefs.FilePath, content);
        PlayerPrefs.Reload();
        Assert.Equal(5, PlayerPrefs.GetInt("a", 5));
        Assert.Contains(Log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("moved it to"));
        Assert.Single(Directory.GetFiles(DataDir, PlayerPrefs.FileName + ".corrupt-*"));
        // With the bad file out of the way, a save must make a new one that reads back normally.
        PlayerPrefs.SetInt("a", 6);
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.Equal(6, PlayerPrefs.GetInt("a"));
    }
}
