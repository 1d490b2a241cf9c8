using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.UI;

namespace Chainring.Game.Input;

/// <summary>
/// Whether the mouse's press belongs to an on-screen widget (a GO or BRAKE button, a panel): such a click
/// is the widget's, and nothing that reads the raw mouse button (the boost on "Fire1", the one-finger
/// leash) may take it too. Looks the scene's event system up once.
/// </summary>
public sealed class WidgetPress
{
    private readonly Scene _scene;
    private EventSystem? _events;
    private bool _looked;

    public WidgetPress(Scene scene) => _scene = scene;

    public bool Claims(InputState input)
    {
        if (!input.GetMouseButton(0) && !input.GetMouseButtonDown(0)) return false;
        if (!_looked || _events is { Node.Destroyed: true })
        {
            _events = _scene.FindFirst<EventSystem>();
            _looked = true;
        }
        return _events != null && _events.PointerOnWidget(input.PointerPosition);
    }
}
