using Velmora.Game;

namespace Velmora.App;

/// <summary>
/// Marks the floor's collider as a target of the controllers' rays. It has no behaviour of its
/// own: the floor's pointer handlers on the same object do the work.
/// </summary>
public class AppFloorInteractable : Behaviour
{
}
