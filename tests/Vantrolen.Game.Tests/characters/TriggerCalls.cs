using System.Reflection;
using Vantrolen.Platform;

namespace Vantrolen.Game.Tests.Characters;

/// <summary>Delivers trigger notifications to a component the way the physics step does, for tests
/// of the reaction alone without a physics world.</summary>
internal static class TriggerCalls
{
    private static readonly MethodInfo Enter = typeof(Component).GetMethod("OnTriggerEnter", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo Exit = typeof(Component).GetMethod("OnTriggerExit", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static void Entered(Component c, Collider other) => Enter.Invoke(c, [other]);

    public static void Left(Component c, Collider other) => Exit.Invoke(c, [other]);
}
