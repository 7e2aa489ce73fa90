/*
 * Selects which ShapeData sizes count: Half for a box, otherwise Radius.
 */
namespace Tetherblade.Engine;

internal enum ShapeKind : byte { Sphere, Box, Capsule }
