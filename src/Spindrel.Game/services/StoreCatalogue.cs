/*
 * Turns the store's JSON text into an immutable list of products with a lookup by identifier, or
 * refuses the whole text. Load reads the file and hands its text to Parse, which checks the header
 * fields, then each product in list order, and stops at the first fault. Read failures, malformed
 * JSON and broken rules surface as StoreCatalogueException with the source named in the message.
 * The price, count and currency rules are enforced in Parse alone, so a catalogue built directly
 * through the constructor skips them.
 */
using System.Globalization;
using System.Text.Json;

namespace Spindrel.Game.Services;

/// <summary>One product the local store sells: its identifier, the phrase key of its title and its price.</summary>
public sealed record CatalogueEntry(string Id, string TitleKey, decimal Price);

/// <summary>A catalogue file that cannot be used, with the reason on one line.</summary>
public sealed class StoreCatalogueException(string message) : Exception(message);

/// <summary>
/// What the local store sells ("content/store/catalogue.json"): the store's name, one currency (its ISO
/// code and the symbol its prices are written with) and the products. Prices are positive, at most
/// <see cref="MAX_PRICE"/>, with at most two decimals; identifiers are unique.
/// </summary>
public sealed class StoreCatalogue
{
    public const decimal MAX_PRICE = 1000m;
    public const int MAX_PRODUCTS = 64;

    /// <summary>
    /// Indexes the same entries as Products; keys compare ordinally, so identifiers differing only
    /// in case are different products.
    /// </summary>
    private readonly Dictionary<string, CatalogueEntry> m_byId;

    public StoreCatalogue(string storeName, string currency, string currencySymbol, IReadOnlyList<CatalogueEntry> products)
    {
        StoreName = storeName;
        Currency = currency;
        CurrencySymbol = currencySymbol;
        Products = products;
        // ToDictionary throws ArgumentException on a repeated identifier; Parse rules that out
        // beforehand with its own set, using the same comparer.
        m_byId = products.ToDictionary(p => p.Id, StringComparer.Ordinal);
    }

    /// <summary>The shipped catalogue next to the binaries.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "store", "catalogue.json");

    public string StoreName { get; }

    public string Currency { get; }

    public string CurrencySymbol { get; }

    public IReadOnlyList<CatalogueEntry> Products { get; }

    public CatalogueEntry? Find(string id) => m_byId.GetValueOrDefault(id);

    /// <summary>The price as the store writes it: the symbol, then the price with two decimals ("£0.99").</summary>
    public string PriceText(decimal price) => CurrencySymbol + price.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Only I/O and access failures are translated here; an invalid argument such as an empty path
    /// still throws its own exception type.
    /// </summary>
    public static StoreCatalogue Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreCatalogueException($"The store catalogue '{path}' cannot be read: {e.Message}");
        }

        return Parse(text, path);
    }

    /// <summary>
    /// The source is used only to name the catalogue in fault messages; nothing is read from it.
    /// </summary>
    public static StoreCatalogue Parse(string text, string source)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fault(source, "is not a JSON object");
            }

            string store = RequiredText(root, "store", source);
            string currency = RequiredText(root, "currency", source);
            // Checks the form only: "GBP" passes, "gbp" and "GBPX" do not, and an unassigned code
            // such as "QQQ" would pass.
            if (currency.Length != 3 || !currency.All(char.IsAsciiLetterUpper))
            {
                throw Fault(source, $"has the currency '{currency}', not a three-letter code");
            }

            string symbol = RequiredText(root, "currencySymbol", source);
            if (!root.TryGetProperty("products", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                throw Fault(source, "has no \"products\" list");
            }

            // An empty list is accepted and gives a catalogue without products.
            var products = new List<CatalogueEntry>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonElement item in list.EnumerateArray())
            {
                // Every earlier item was added or ended the parse, so the count plus one is this
                // item's position, starting at 1.
                string where = $"product {products.Count + 1}";
                if (item.ValueKind != JsonValueKind.Object)
                {
                    throw Fault(source, $"{where} is not an object");
                }

                string id = RequiredText(item, "id", source);
                string title = RequiredText(item, "title", source);
                // TryGetDecimal also returns false for a number beyond decimal's range, such as
                // 1e40, so that is reported here rather than thrown as a FormatException.
                if (!item.TryGetProperty("price", out JsonElement priceValue) || priceValue.ValueKind != JsonValueKind.Number || !priceValue.TryGetDecimal(out decimal price))
                {
                    throw Fault(source, $"{where} ('{id}') has no number \"price\"");
                }

                // Rounding must leave the value unchanged: 0.999 becomes 1.00 and is refused,
                // while 0.990 equals 0.99 and passes. Exactly 1000 is allowed.
                if (price <= 0m || price > MAX_PRICE || decimal.Round(price, 2) != price)
                {
                    throw Fault(source, $"{where} ('{id}') has the price {price.ToString(CultureInfo.InvariantCulture)}, not above 0, at most {MAX_PRICE.ToString(CultureInfo.InvariantCulture)} with two decimals");
                }

                if (!seen.Add(id))
                {
                    throw Fault(source, $"lists '{id}' twice");
                }

                // Tested before adding, so the 64th product is accepted and the 65th refused.
                if (products.Count == MAX_PRODUCTS)
                {
                    throw Fault(source, $"lists more than {MAX_PRODUCTS} products");
                }

                products.Add(new CatalogueEntry(id, title, price));
            }

            return new StoreCatalogue(store, currency, symbol, products);
        }
        catch (JsonException e)
        {
            // Faults thrown inside the try are not JsonExceptions, so they pass this handler with
            // their own message.
            throw Fault(source, $"is not JSON: {e.Message}");
        }
    }

    /// <summary>
    /// The element must already be known to be an object, since TryGetProperty throws
    /// InvalidOperationException on other kinds. An empty string counts as missing; one of only
    /// spaces does not.
    /// </summary>
    private static string RequiredText(JsonElement element, string name, string source)
        => element.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text
            ? text
            : throw Fault(source, $"has no text \"{name}\"");

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can use it in a throw expression.
    /// </summary>
    private static StoreCatalogueException Fault(string source, string what) => new($"The store catalogue '{source}' {what}.");
}
