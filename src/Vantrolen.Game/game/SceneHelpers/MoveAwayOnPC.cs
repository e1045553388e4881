using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>Marks an object that a desktop build would move out of the way. The game is built as
/// the phone build, so the object stays where the scene puts it.</summary>
public sealed class MoveAwayOnPC : Component
{
}
