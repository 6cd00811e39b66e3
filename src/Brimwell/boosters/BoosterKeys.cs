namespace Brimwell.Boosters;

/// <summary>Number keys press the booster buttons (bomb, antigravity, freeze), with the same checks as a click.</summary>
public sealed class BoosterKeys : Behaviour
{
    Key[] _keys = Array.Empty<Key>();
    readonly BoosterSlot[] _slots = new BoosterSlot[3];

    public void Bind(BoosterController boosters, Key[] keys)
    {
        _keys = keys;
        _slots[0] = boosters._boosterBomb;
        _slots[1] = boosters._boosterAntigravity;
        _slots[2] = boosters._boosterFreeze;
    }

    protected override void Update()
    {
        var input = Engine.Input;
        for (int i = 0; i < _keys.Length && i < _slots.Length; i++)
            if (input.GetKeyDown(_keys[i])) _slots[i]?.boosterSlotButton?.Click();
    }
}
