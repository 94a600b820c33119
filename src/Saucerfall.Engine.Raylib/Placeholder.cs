/*
 * Declares an empty static class with no state or behaviour.
 */
namespace Saucerfall.Engine.Raylib;

internal static class Placeholder;
