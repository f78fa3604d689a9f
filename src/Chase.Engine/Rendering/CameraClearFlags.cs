/*
 * Four plain values; a field left unset holds Skybox, value zero.
 */
namespace Chase.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }
