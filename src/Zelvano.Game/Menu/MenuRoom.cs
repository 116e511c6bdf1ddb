using System.Numerics;
using Zelvano.Engine;

namespace Zelvano.Game.Menu;

/// <summary>
/// On a menu panel that needs more room than its canvas's other panels: while it is shown, its canvas keeps at
/// least this many canvas units in the window, so the larger menu sizes grow it less.
/// </summary>
public sealed class MenuRoom : Behaviour
{
    public Vector2 room;
}
