/*
 * Three plain values; a field left unset holds Point, value zero.
 */
namespace Chase.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
