namespace Chase.Engine.Raylib.Tests;

/// <summary>The CJK font the desktop script installs (fonts-wqy-microhei), a collection of two faces.</summary>
internal static class SystemFont
{
    public static (string Path, int Index) Cjk
    {
        get
        {
            var chain = FontLocator.FindChain();
            Assert.True(chain.Count > 0, "no font found through fontconfig; run `bash .ci/desktop.sh`");
            return chain[0];
        }
    }
}
