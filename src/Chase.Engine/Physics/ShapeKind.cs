/*
 * Selects which ground footprint formulas apply: circle or oriented rectangle.
 */
namespace Chase.Engine;

internal enum ShapeKind : byte { Circle, Box }
