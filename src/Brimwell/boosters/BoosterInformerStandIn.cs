using Brimwell.Core;

namespace Brimwell.Boosters;

/// <summary>
/// Stands in for the booster informer until it exists: the first use of a booster, which asks for
/// its description, simply goes ahead as if the player had said Yes.
/// </summary>
public sealed class BoosterInformerStandIn : Behaviour
{
    readonly Action<BoosterData, Action> _onDescription = (_, start) => start?.Invoke();

    protected override void OnEnable() =>
        EventManager<BoosterData, Action>.StartListening(GUIMessage.ShowBoosterDescription, _onDescription);

    protected override void OnDisable() =>
        EventManager<BoosterData, Action>.StopListening(GUIMessage.ShowBoosterDescription, _onDescription);
}
