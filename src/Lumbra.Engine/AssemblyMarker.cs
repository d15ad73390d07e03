/*
 * Declares an empty static type, without state or behaviour, visible only inside its assembly.
 */
namespace Lumbra.Engine;
internal static class AssemblyMarker { }
