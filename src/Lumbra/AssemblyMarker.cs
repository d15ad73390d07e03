/*
 * Declares one empty static class that holds no state and runs nothing.
 */
namespace Quorvel.Lumbra;
internal static class AssemblyMarker { }
