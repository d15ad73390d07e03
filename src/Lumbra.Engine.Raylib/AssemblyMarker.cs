/*
 * Declares an empty static type with no members or behaviour.
 */
namespace Lumbra.Engine.Raylib;
internal static class AssemblyMarker { }
