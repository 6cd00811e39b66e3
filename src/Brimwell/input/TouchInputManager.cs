using System.Numerics;

namespace Brimwell.Input;

/// <summary>Turns touches into board taps: <see cref="OnTouch"/> is raised once for every touch that begins.</summary>
public sealed class TouchInputManager : Behaviour
{
    /// <summary>The screen position (pixels) of a touch that began this frame.</summary>
    public event Action<Vector2> OnTouch;

    protected override void Update()
    {
        var input = Engine.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Phase != TouchPhase.Began) continue;
            // A touch that lands on an interface widget belongs to the widget, not to the board.
            if (UIInput.TouchConsumed(touch.FingerId)) continue;
            OnTouch?.Invoke(touch.Position);
        }
    }
}
