/*
 * Chooses how texture coordinates outside 0..1 sample; Texture starts with Clamp.
 */
namespace Chase.Engine;

public enum TextureWrapMode { Repeat, Clamp }
