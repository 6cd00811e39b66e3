/*
 * Loads the product catalogue from JSON and answers lookups by store id. Load reads the file and
 * passes its text to FromJson, which builds each product through Product, fills the ordered list
 * through Rebuild and then checks the rules that span several fields or products. Unreadable
 * files, broken JSON and rule violations all surface as InvalidDataException with the file name in
 * the message, so a caller has one exception type to handle for a bad catalogue.
 */
using System.Text.Json;

namespace Brimwell.Store;

/// <summary>One store product: its name for analytics, store id, golden blocks granted and remote-setting keys.</summary>
public sealed class InAppProduct
{
    public string name;
    public string id;
    public int currency;
    public string packBonusKey;
    public string packSaleKey;
    public ProductType type;
    /// <summary>The display price the sandbox store answers with.</summary>
    public string price;
}

/// <summary>The product catalogue ("data/products.json"): three packs of golden blocks and remove-ads, in that order.</summary>
public sealed class InAppProducts
{
    public const string FileName = "products.json";

    /// <summary>
    /// The field names are also the keys looked up in the JSON, through nameof, so renaming a field
    /// changes the file format.
    /// </summary>
    public InAppProduct IAPGoledenBlocksS, IAPGoledenBlocksM, IAPGoledenBlocksL, IAPRemoveAds;
    public readonly List<InAppProduct> products = new(4);

    public int Count => products.Count;
    public InAppProduct this[int index] => products[index];
    public string RemoveAdsId => IAPRemoveAds?.id;

    InAppProduct Find(string productId)
    {
        // Ids are compared exactly, including case. An unknown or null id gives null, which the
        // lookups below turn into null or 0.
        foreach (var p in products) if (string.Equals(p.id, productId, StringComparison.Ordinal)) return p;
        return null;
    }

    public InAppProduct GetProduct(string productId) => Find(productId);
    public string GetNameForId(string productId) => Find(productId)?.name;
    /// <summary>
    /// Returns 0 both for an unknown id and for a product that grants nothing; use GetProduct to
    /// tell the two apart.
    /// </summary>
    public int GetCurrencyForId(string productId) => Find(productId)?.currency ?? 0;
    public string GetBonusValueKeyForId(string productId) => Find(productId)?.packBonusKey;
    public string GetSaleValueKeyForId(string productId) => Find(productId)?.packSaleKey;

    void Rebuild()
    {
        // The positions matter: FromJson treats indexes 0 to 2 as the packs, and callers of the
        // indexer see the same order.
        products.Clear();
        products.Add(IAPGoledenBlocksS);
        products.Add(IAPGoledenBlocksM);
        products.Add(IAPGoledenBlocksL);
        products.Add(IAPRemoveAds);
    }

    public static InAppProducts Load(string path)
    {
        string json;
        // A missing file or folder is an IOException too, so it is wrapped like any other read
        // failure.
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{FileName}: cannot be read: {e.Message}", e);
        }
        return FromJson(json);
    }

    /// <summary>Reads and checks the catalogue: all four products, each with an id, a name and a price; ids distinct.</summary>
    public static InAppProducts FromJson(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new InvalidDataException($"{FileName}: {e.Message}", e); }
        // The document can be disposed on return because the products hold only copied strings and
        // numbers, no JSON elements.
        using (doc)
        {
            var root = doc.RootElement;
            // Looking up a property on anything but an object throws InvalidOperationException, so
            // a root such as an array is refused here with a clear message.
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{FileName}: the file must hold an object");
            var c = new InAppProducts
            {
                IAPGoledenBlocksS = Product(root, nameof(IAPGoledenBlocksS)),
                IAPGoledenBlocksM = Product(root, nameof(IAPGoledenBlocksM)),
                IAPGoledenBlocksL = Product(root, nameof(IAPGoledenBlocksL)),
                IAPRemoveAds = Product(root, nameof(IAPRemoveAds)),
            };
            // Must come before the checks, which go through the list.
            c.Rebuild();
            for (int i = 0; i < 3; i++)
            {
                if (c.products[i].type != ProductType.Consumable) throw new InvalidDataException($"{FileName}: {c.products[i].id}: a pack of golden blocks must be Consumable");
                // Product lets 0 through because remove-ads may grant nothing; a pack with 0
                // passes there and is refused here.
                if (c.products[i].currency <= 0) throw new InvalidDataException($"{FileName}: {c.products[i].id}: 'currency' must be above 0");
            }
            if (c.IAPRemoveAds.type == ProductType.Consumable) throw new InvalidDataException($"{FileName}: remove-ads must not be Consumable");
            // Uses the same exact comparison as Find, where a second product with the same id
            // could never be reached. Ids that differ only in case count as distinct.
            if (c.products.Select(p => p.id).Distinct(StringComparer.Ordinal).Count() != 4) throw new InvalidDataException($"{FileName}: two products share an id");
            return c;
        }
    }

    static InAppProduct Product(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var e) || e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{FileName}: '{key}' is missing");
        string Text(string field, bool required = true)
        {
            // A missing field, a value that is not a string and a blank string are treated alike:
            // an error if required, otherwise null. The text is returned untrimmed.
            if (e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())) return v.GetString();
            if (required) throw new InvalidDataException($"{FileName}: {key}: '{field}' must be a text");
            return null;
        }
        // The field is required for remove-ads as well. A fraction such as 12.5, a number beyond
        // the int range, a negative number or a quoted "100" is refused.
        int currency = e.TryGetProperty("currency", out var cv) && cv.ValueKind == JsonValueKind.Number && cv.TryGetInt32(out int n) && n >= 0
            ? n : throw new InvalidDataException($"{FileName}: {key}: 'currency' must be a whole number of 0 or more");
        string typeName = Text("type");
        // The name must match in case, so "consumable" fails. TryParse also accepts digits in a
        // string, and IsDefined then refuses a number that belongs to no named type.
        if (!Enum.TryParse(typeName, false, out ProductType type) || !Enum.IsDefined(type)) throw new InvalidDataException($"{FileName}: {key}: 'type' {typeName} is not Consumable, NonConsumable or Subscription");
        return new InAppProduct
        {
            name = Text("name"), id = Text("id"), currency = currency, price = Text("price"),
            packBonusKey = Text("packBonusKey", false), packSaleKey = Text("packSaleKey", false), type = type,
        };
    }
}
