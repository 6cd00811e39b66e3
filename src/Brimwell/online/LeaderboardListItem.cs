using Brimwell.Core;
using System.Globalization;
using System.Numerics;
using Brimwell.Persistence;
using Brimwell.Screens;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Online;

/// <summary>One row of the score panel: the place's decoration, the picture, the name and the score.</summary>
public sealed class LeaderboardListItem : Behaviour
{
    public const float Width = 620, Height = 62;

    public TextLabel userName, score;
    public UIImage avatar;
    public readonly GameObject[] frames = new GameObject[4];
    /// <summary>The place's number on each decoration.</summary>
    public readonly TextLabel[] places = new TextLabel[4];
    public string userID;
    public int scoreValue;
    /// <summary>The row's place in the list's layout (0 at the top).</summary>
    public int listPosition;
    /// <summary>On the panel's list: it has a score.</summary>
    public bool isListed;

    public static string ShownName(string name, bool firstNameOnly)
    {
        if (name == null) return "";
        if (!firstNameOnly) return name;
        int space = name.IndexOf(' ');
        return space < 0 ? name : name[..space];
    }

    public void Setup(LeaderboardData record, int listIndex, bool firstNameOnly)
    {
        userName.Text = ShownName(record.Name, firstNameOnly);
        userID = record.ID;
        listPosition = listIndex;
        UpdateScore(0);
        // A local row's id carries the moment of the game after its player's id: the picture is the player's.
        string owner = record.ID;
        int at = owner?.IndexOf('@') ?? -1;
        if (at > 0) owner = owner[..at];
        FacebookManager.LoadPlayerPicture(avatar, owner);
        UpdateFrame(listIndex);
    }

    public void UpdateScore(int n)
    {
        scoreValue = n;
        score.Text = n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Place <paramref name="listIndex"/>'s decoration: one of the first three when the score is not 0, else the plain one.</summary>
    public void UpdateFrame(int listIndex)
    {
        for (int i = 0; i < frames.Length; i++) frames[i].SetActive(false);
        int shown = listIndex < 3 && scoreValue != 0 ? listIndex : 3;
        frames[shown].SetActive(true);
        places[shown].Text = (listIndex + 1).ToString(CultureInfo.InvariantCulture);
    }

    public int ShownFrame
    {
        get
        {
            for (int i = 0; i < frames.Length; i++) if (frames[i].ActiveSelf) return i;
            return -1;
        }
    }

    public static LeaderboardListItem Build(Transform parent, int order)
    {
        var go = new GameObject("LeaderboardListItem", parent);
        var item = go.AddComponent<LeaderboardListItem>();
        // The row's plate, then its place's decoration: a medal for the first three, a plain plate for the rest.
        var plate = new GameObject("Plate", go.Transform);
        var plateImg = DialogBuilder.Image(plate, G.PanelDark, new Vector2(Width, Height), order);
        plateImg.Type = ImageType.Sliced;
        plateImg.RaycastTarget = false;
        for (int i = 0; i < 4; i++)
        {
            var f = new GameObject("Frame" + i, go.Transform);
            f.Transform.LocalPosition = new Vector3(-Width / 2 + 34, 0, 0);
            if (i < 3)
            {
                var medal = DialogBuilder.Image(f, G.Star, new Vector2(44, 44), order + 1);
                medal.Sprite = MedalPainter.For(i);
                medal.RaycastTarget = false;
            }
            var place = DialogBuilder.Label(f.Transform, "Place", Vector2.Zero, 24, i < 3 ? DialogBuilder.InkColor : Palette.Cream, order + 2, TextAlign.Center, new Vector2(40, 34));
            item.places[i] = place;
            item.frames[i] = f;
        }
        var pic = new GameObject("Avatar", go.Transform);
        pic.Transform.LocalPosition = new Vector3(-Width / 2 + 90, 0, 0);
        item.avatar = DialogBuilder.Image(pic, G.IconInfo, new Vector2(50, 50), order + 1);
        item.avatar.Sprite = AvatarPainter.For("");
        item.avatar.RaycastTarget = false;
        item.userName = DialogBuilder.Label(go.Transform, "Name", new Vector2(-Width / 2 + 126, 0), 28, Palette.Cream, order + 2, TextAlign.Left, new Vector2(300, 44));
        item.userName.OutlineColor = DialogBuilder.TitleOutline;
        item.userName.OutlineWidth = 2f;
        item.score = DialogBuilder.Label(go.Transform, "Score", new Vector2(Width / 2 - 24, 0), 30, Palette.Cream, order + 2, TextAlign.Right, new Vector2(160, 44));
        item.score.OutlineColor = DialogBuilder.TitleOutline;
        item.score.OutlineWidth = 2f;
        return item;
    }
}
