using System.Numerics;

namespace Brimwell.Boosters;

/// <summary>
/// A short line beside the booster panel that says what a press did: the bomb is armed and waits
/// for a block, or the balance is short and where golden blocks come from. It shows for a few
/// seconds of real time, level with the slot that was pressed.
/// </summary>
public sealed class BoosterHint : Behaviour
{
    public const float ShowSeconds = 3f;

    public TextLabel label;
    public GameObject plate;
    float _left;

    public bool IsShown => GameObject.ActiveSelf && plate != null && plate.ActiveSelf;
    public string Text => label != null ? label.Text : "";

    public void Show(string text, float y)
    {
        if (label == null || plate == null) return;
        label.Text = text;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, y, p.Z);
        plate.SetActive(true);
        _left = ShowSeconds;
    }

    public void Hide()
    {
        _left = 0;
        if (plate != null && plate.ActiveSelf) plate.SetActive(false);
    }

    protected override void Update()
    {
        if (_left <= 0) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0) Hide();
    }
}
