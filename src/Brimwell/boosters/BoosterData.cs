using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brimwell.Boosters;

/// <summary>One booster: its picture, name and description terms, price in golden blocks and id.</summary>
public abstract class BoosterData
{
    /// <summary>Sprite name of the booster's picture.</summary>
    public string icon { get; set; } = "";
    /// <summary>RGBA; carried along, nothing reads it.</summary>
    public float[] color { get; set; } = { 1f, 1f, 1f, 1f };
    public string nameTermKey { get; set; } = "";
    public int price { get; set; }
    /// <summary>Key of the free uses and the first-start flag; also the analytics id.</summary>
    public string id { get; set; } = "";
    /// <summary>The text takes the parameter "BOOSTER_VALUE" (<see cref="GetValue"/>).</summary>
    public string descriptionTermKey { get; set; } = "";

    public abstract int GetValue();
}

public sealed class BombData : BoosterData
{
    public int RadiusOfExplode { get; set; } = 1;
    /// <summary>The most blocks removed besides the tapped one.</summary>
    public override int GetValue() => (2 * RadiusOfExplode + 1) * (2 * RadiusOfExplode + 1) - 1;
}

public sealed class AntigravityData : BoosterData
{
    public int columnsNumber { get; set; } = 2;
    public override int GetValue() => columnsNumber;
}

public sealed class ShamanFreezeData : BoosterData
{
    public float timeOfFreeze { get; set; } = 5f;
    public override int GetValue() => (int)timeOfFreeze;
}

/// <summary>
/// The boosters of the game ("data/boosters.json"); the game uses the first entry of each list.
/// A missing or broken file gives the defaults of <see cref="CreateDefault"/>.
/// </summary>
public sealed class BoostersData
{
    public const string FileName = "boosters.json";
    public const string BombId = "Bomb", AntigravityId = "Antigravity", FreezeId = "Freeze";

    public List<BombData> bombDatas { get; set; } = new();
    public List<AntigravityData> antigravityDatas { get; set; } = new();
    public List<ShamanFreezeData> shamanFreezeDatas { get; set; } = new();

    [JsonIgnore] public List<BoosterData> datas { get; } = new();

    public BombData BombData => bombDatas.Count > 0 ? bombDatas[0] : null;
    public AntigravityData AntigravityData => antigravityDatas.Count > 0 ? antigravityDatas[0] : null;
    public ShamanFreezeData ShamanFreezeData => shamanFreezeDatas.Count > 0 ? shamanFreezeDatas[0] : null;

    public BoosterData this[int idx] => datas[idx];
    public int Count => datas.Count;
    public int IndexOf(BoosterData data) => datas.IndexOf(data);

    public BoosterData GetDataForId(string id)
    {
        for (int i = 0; i < datas.Count; i++) if (datas[i].id == id) return datas[i];
        return null;
    }

    /// <summary>Rebuilds <see cref="datas"/>: bombs, then antigravity, then freezes.</summary>
    public void OnEnable()
    {
        datas.Clear();
        datas.AddRange(bombDatas);
        datas.AddRange(antigravityDatas);
        datas.AddRange(shamanFreezeDatas);
    }

    /// <summary>Swaps each icon for a sprite of the same name from the quality resolver, when it has one.</summary>
    public void UpdateSprites(Func<string, Sprite> resolve)
    {
        if (resolve == null) return;
        for (int i = 0; i < datas.Count; i++)
        {
            var s = resolve(datas[i].icon);
            if (s != null) datas[i].icon = s.Name;
        }
    }

    public static BoostersData Load(string path)
    {
        BoostersData d = null;
        if (path == null || !File.Exists(path)) Log.Warning("Boosters file not found, defaults used: " + path);
        else
        {
            try { d = JsonSerializer.Deserialize(File.ReadAllText(path), BoostersDataJson.Default.BoostersData); }
            catch (Exception e) when (e is JsonException or IOException)
            {
                Log.Warning($"Boosters file {path} could not be read, defaults used: {e.Message}");
            }
        }
        if (d == null || d.BombData == null || d.AntigravityData == null || d.ShamanFreezeData == null) d = CreateDefault();
        d.OnEnable();
        return d;
    }

    public static BoostersData CreateDefault()
    {
        var d = new BoostersData();
        d.bombDatas.Add(new BombData { id = BombId, price = 100, RadiusOfExplode = 1, icon = "booster_bomb", nameTermKey = "Boosters/BombName", descriptionTermKey = "Boosters/BombDescription" });
        d.antigravityDatas.Add(new AntigravityData { id = AntigravityId, price = 120, columnsNumber = 2, icon = "booster_antigravity", nameTermKey = "Boosters/AntigravityName", descriptionTermKey = "Boosters/AntigravityDescription" });
        d.shamanFreezeDatas.Add(new ShamanFreezeData { id = FreezeId, price = 80, timeOfFreeze = 5f, icon = "booster_freeze", nameTermKey = "Boosters/FreezeName", descriptionTermKey = "Boosters/FreezeDescription" });
        d.OnEnable();
        return d;
    }
}

// Generated reading code, as for the other data files: no reflection at start-up.
[JsonSerializable(typeof(BoostersData))]
sealed partial class BoostersDataJson : JsonSerializerContext;
