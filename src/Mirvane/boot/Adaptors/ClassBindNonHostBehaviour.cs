using Hearth.Core;

namespace Mirvane.Core.DO_NOT_USE;

/// <summary>
/// An empty behaviour: the host base that stands for interpreted classes without an engine base (plain classes
/// and MBehaviours) bound to scene objects. Not meant to be derived from by game code.
/// </summary>
public class ClassBindNonHostBehaviour : Behaviour
{
}
