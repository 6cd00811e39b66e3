using System.Globalization;
using System.Numerics;
using Brimwell.Core;
using Brimwell.Screens;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Boosters;

/// <summary>
/// A booster described: its picture, name, what it does (with its number: blocks, columns, seconds)
/// and its price. Shown in the booster information window and in the booster informer.
/// </summary>
public sealed class BoosterCard : Behaviour
{
    public const string ValueParameter = "BOOSTER_VALUE";
    public const float Width = 270, Height = 350, IconPx = 96;

    public TextLabel nameLabel, descriptionLabel, boosterPriceLabel;
    public UIImage boosterIcon;
    public BoosterData data;

    readonly Dictionary<string, string> _parameters = new(1);
    readonly Action _updateLabels;

    public BoosterCard() => _updateLabels = UpdateLabels;

    protected override void OnEnable()
    {
        Localization.LanguageChanged += _updateLabels;
        UpdateLabels();
    }

    protected override void OnDisable() => Localization.LanguageChanged -= _updateLabels;

    public void Setup(BoosterData boosterData)
    {
        data = boosterData;
        if (data == null) return;
        if (boosterPriceLabel != null) boosterPriceLabel.Text = data.price.ToString(CultureInfo.InvariantCulture);
        var sprite = Sprites.Get(data.icon);
        if (boosterIcon != null && sprite != null)
        {
            boosterIcon.Sprite = sprite;
            // The picture at its own shape, in the card's square for it.
            float w = sprite.Rect.Width, h = sprite.Rect.Height;
            float k = IconPx / MathF.Max(1f, MathF.Max(w, h));
            boosterIcon.Size = new Vector2(w * k, h * k);
        }
        UpdateLabels();
    }

    /// <summary>The name and the description in the current language, the description with the booster's number.</summary>
    public void UpdateLabels()
    {
        if (data == null) return;
        if (nameLabel != null) nameLabel.Text = Localization.Get(data.nameTermKey);
        _parameters[ValueParameter] = data.GetValue().ToString(CultureInfo.InvariantCulture);
        if (descriptionLabel != null) descriptionLabel.Text = Localization.GetWithParams(data.descriptionTermKey, _parameters);
    }

    /// <summary>A card under <paramref name="parent"/>, centred at <paramref name="at"/>, its parts drawn from <paramref name="order"/> up.</summary>
    public static BoosterCard Build(Transform parent, Vector2 at, int order)
    {
        var go = new GameObject("BoosterCard", parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var card = go.AddComponent<BoosterCard>();
        var back = DialogBuilder.Image(go, G.PanelDark, new Vector2(Width, Height), order);
        back.Type = ImageType.Sliced;
        back.RaycastTarget = false;

        var slot = new GameObject("Slot", go.Transform);
        slot.Transform.LocalPosition = new Vector3(0, Height / 2 - 76, 0);
        DialogBuilder.Image(slot, G.BoosterSlot, new Vector2(120, 120), order + 1).RaycastTarget = false;
        var icon = new GameObject("Icon", slot.Transform);
        card.boosterIcon = DialogBuilder.Image(icon, G.BoosterBomb, new Vector2(IconPx, IconPx), order + 2);
        card.boosterIcon.RaycastTarget = false;

        card.nameLabel = DialogBuilder.Label(go.Transform, "Name", new Vector2(0, 18), 30, DialogBuilder.TitleColor, order + 2,
            TextAlign.Center, new Vector2(Width - 30, 40));
        card.nameLabel.OutlineColor = DialogBuilder.TitleOutline;
        card.nameLabel.OutlineWidth = 2.5f;
        card.descriptionLabel = DialogBuilder.Label(go.Transform, "Description", new Vector2(0, -52), 21, Palette.Parchment, order + 2,
            TextAlign.Center, new Vector2(Width - 34, 92), TextFit.Wrap);

        // The price on a plate at the foot of the card.
        var price = new GameObject("Price", go.Transform);
        price.Transform.LocalPosition = new Vector3(0, -Height / 2 + 34, 0);
        var plate = DialogBuilder.Image(price, G.HudPlate, new Vector2(130, 44), order + 1);
        plate.Type = ImageType.Sliced;
        plate.RaycastTarget = false;
        var coin = new GameObject("Coin", price.Transform);
        coin.Transform.LocalPosition = new Vector3(-34, 0, 0);
        DialogBuilder.Image(coin, G.Coin, new Vector2(32, 32), order + 2).RaycastTarget = false;
        card.boosterPriceLabel = DialogBuilder.Label(price.Transform, "Value", new Vector2(16, 0), 26, Color.White, order + 2,
            TextAlign.Center, new Vector2(70, 36));
        card.boosterPriceLabel.OutlineColor = DialogBuilder.TitleOutline;
        card.boosterPriceLabel.OutlineWidth = 2f;
        return card;
    }
}
