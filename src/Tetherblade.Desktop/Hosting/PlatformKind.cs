/*
 * Tells three desktop systems apart; a default, unassigned value equals Linux.
 */
namespace Tetherblade.Desktop.Hosting;

public enum PlatformKind { Linux, Windows, MacOS }
