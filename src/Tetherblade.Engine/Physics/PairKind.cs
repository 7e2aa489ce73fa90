/*
 * Sorts a pair into one of three kinds, held in one byte.
 */
namespace Tetherblade.Engine;

internal enum PairKind : byte { None, Trigger, Collide }
