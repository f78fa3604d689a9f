/*
 * Builds the same sources twice, each into its own temporary folder, and compares the bundles as
 * raw bytes, so anything that varies between runs, such as a timestamp written into an archive,
 * fails the test.
 */
using Chase.Content.Build;

namespace Chase.Content.Tests;

public sealed class BuildDeterminismTests
{
    [Fact]
    public void TheSameSourcesGiveTheSameBundlesByteForByte()
    {
        string a = Paths.NewTempDir(), b = Paths.NewTempDir();
        try
        {
            ContentBuilder.Run(new BuildOptions(Paths.Sources, a));
            ContentBuilder.Run(new BuildOptions(Paths.Sources, b));
            var files = Directory.GetFiles(Path.Combine(a, ContentLayout.BundleFolder)).Select(Path.GetFileName).ToList();
            Assert.NotEmpty(files);
            // Names come from the first build; a bundle the second lacks throws when read.
            foreach (var f in files)
                Assert.True(File.ReadAllBytes(Path.Combine(a, ContentLayout.BundleFolder, f!)).AsSpan()
                    .SequenceEqual(File.ReadAllBytes(Path.Combine(b, ContentLayout.BundleFolder, f!))), f + " differs between two builds");
        }
        finally
        {
            Directory.Delete(a, true);
            Directory.Delete(b, true);
        }
    }
}
