/*
 * Plays the part of a platform store in memory and in one JSON file. Initialize loads the saved
 * state, matches the registered products with catalogue prices and answers through a routine,
 * which also redelivers unfinished purchases. A purchase request runs through Answer, perhaps the
 * dialog, and Resolve; a sale is signed and saved by Sell, handed to the listener by Deliver, and
 * dropped by Finish once the game has completed it. Signing and TryVerify share the key held in
 * the state. Initialize must come first, since it sets the listener that the later steps call.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The store on a desktop, which has none: it sells the registered products that its catalogue prices, opens
/// its own Buy / Cancel / Decline dialog (or answers as scripted per store id), signs each receipt with its own
/// key and keeps a purchase on disk until the game has finished it, so an unfinished one is delivered again at
/// the next initialisation, as a platform store does. Everything is answered on the main thread.
/// </summary>
public sealed class PurchaseStandIn : Component, IPurchaseService, IStoreController, IExtensionProvider, IReceiptVerifier
{
    public const string StateFileName = "purchase_standin.json";
    public const string CatalogueAsset = "Store/catalogue";

    /// <summary>
    /// Read at the moment of use and not copied, so a change takes effect on the next step that
    /// looks at it.
    /// </summary>
    public PurchaseStandInOptions options = new();

    /// <summary>Price, title and text by store id; none: the shipped catalogue.</summary>
    public Dictionary<string, ProductMetadata>? catalogue;

    /// <summary>The store whose ids the stand-in reads from each product's definition.</summary>
    public string storeName = IAPController.StoreName;

    // ---- counters, for tests ----
    public int initRequests, purchaseRequests, deliveries;

    /// <summary>
    /// Null until Initialize; the routines use it without a check.
    /// </summary>
    IStoreListener? listener;
    readonly List<Product> products = new();
    State state = new();
    /// <summary>
    /// Set when initialisation succeeds; before that, InitiatePurchase answers every request as
    /// unavailable.
    /// </summary>
    bool ready;

    /// <summary>A purchase the store has taken money for, kept until the game finishes it.</summary>
    public sealed class Purchase
    {
        /// <summary>
        /// These are properties with setters because the JSON serializer writes and restores
        /// properties, not fields, by default.
        /// </summary>
        public string productId { get; set; } = "";
        public string transactionId { get; set; } = "";
        public string receipt { get; set; } = "";
    }

    /// <summary>
    /// Everything that must survive a restart. The last purchase per product id stays after Finish,
    /// unlike the entries in unfinished, so that a duplicate can be delivered even for a completed
    /// purchase.
    /// </summary>
    sealed class State
    {
        public string key { get; set; } = "";
        public long serial { get; set; }
        public List<Purchase> unfinished { get; set; } = new();
        public Dictionary<string, Purchase> last { get; set; } = new(StringComparer.Ordinal);
    }

    /// <summary>A stand-in on <paramref name="host"/>, answering as the deployment's setting says unless told otherwise.</summary>
    public static PurchaseStandIn Create(SceneObject host, PurchaseStandInOptions? options = null)
    {
        var s = host.AddComponent<PurchaseStandIn>();
        s.options = options ?? PurchaseStandInOptions.FromSettings();
        return s;
    }

    /// <summary>
    /// The object verifies its own receipts, because the check needs the same key and store name as
    /// the signing.
    /// </summary>
    public IReceiptVerifier Verifier => this;

    public IReadOnlyList<Product> all => products;

    /// <summary>The purchases on disk that the game has not finished, oldest first.</summary>
    public IReadOnlyList<Purchase> Unfinished => state.unfinished;

    static string StatePath => Path.Combine(Application.PersistentDataPath, StateFileName);

    // ---- initialisation ----

    public void Initialize(IStoreListener storeListener, PurchaseConfigBuilder builder)
    {
        initRequests++;
        listener = storeListener;
        state = Load();
        // Cleared so that a repeated Initialize does not list the products twice.
        products.Clear();
        // A catalogue set by the caller wins over the asset. With neither, the map is empty, no
        // product is listed, and the default answer becomes NoProductsAvailable.
        var prices = catalogue ?? ReadCatalogue(Resources.Load<TextAsset>(CatalogueAsset)?.Text);
        foreach (var d in builder.products)
        {
            var storeId = d.StoreSpecificId(storeName);
            if (prices.TryGetValue(storeId, out var meta))
                products.Add(new Product(d, storeId, meta));
            else
                Log.Warning($"store stand-in: {storeId} is not in the catalogue");
        }
        StartRoutine(AnswerInit());
    }

    IEnumerator AnswerInit()
    {
        // Both branches yield, so the listener is never called from inside Initialize. The delay
        // is in milliseconds: 500 / 1000f waits 0.5 real seconds.
        if (options.initDelayMs > 0)
            yield return Wait.ForRealSeconds(options.initDelayMs / 1000f);
        else
            yield return null;
        // Scripted failures are tested before the empty list, so Unavailable gives
        // PurchasingUnavailable even when no product was priced.
        InitializationFailureReason? failure = options.init switch
        {
            StandInInit.Never => null,
            StandInInit.Unavailable => InitializationFailureReason.PurchasingUnavailable,
            StandInInit.AppNotKnown => InitializationFailureReason.AppNotKnown,
            StandInInit.NoProducts => InitializationFailureReason.NoProductsAvailable,
            _ when products.Count == 0 => InitializationFailureReason.NoProductsAvailable,
            _ => null,
        };
        // Never gives a null failure just as success does, so it needs its own exit; the listener
        // then hears nothing.
        if (options.init == StandInInit.Never)
            yield break;
        if (failure is { } reason)
        {
            listener!.OnInitializeFailed(reason);
            yield break;
        }
        // Set before the callback, so a purchase requested from within OnInitialized is accepted.
        ready = true;
        // Comes before the redelivery so that the game has its controller first. The loop walks a
        // copy, because a completed delivery removes its entry from the list; a purchase whose
        // product is no longer listed is skipped and stays on disk.
        listener!.OnInitialized(this, this);
        // What was paid for but not finished last time reaches the game again now.
        foreach (var p in state.unfinished.ToArray())
            if (WithID(p.productId) is { } product)
                Deliver(product.WithPurchase(p.transactionId, p.receipt));
    }

    // ---- the controller ----

    public Product? WithStoreSpecificID(string storeSpecificId) => products.Find(p => p.storeSpecificId == storeSpecificId);

    public Product? WithID(string id) => products.Find(p => p.definition.id == id);

    public void InitiatePurchase(Product product)
    {
        purchaseRequests++;
        var (outcome, delayMs) = options.For(product.storeSpecificId);
        if (!ready)
            outcome = StandInOutcome.Unavailable;
        StartRoutine(Answer(product, outcome, delayMs));
    }

    /// <summary>
    /// Waits at least one yield even without a delay, so the result never arrives inside the
    /// InitiatePurchase call.
    /// </summary>
    IEnumerator Answer(Product product, StandInOutcome outcome, int delayMs)
    {
        if (delayMs > 0)
            yield return Wait.ForRealSeconds(delayMs / 1000f);
        else
            yield return null;
        if (outcome == StandInOutcome.Dialog)
            PurchaseStandInDialog.Open(product, chosen => Resolve(product, chosen));
        else
            Resolve(product, outcome);
    }

    void Resolve(Product product, StandInOutcome outcome)
    {
        switch (outcome)
        {
            case StandInOutcome.Success:
                Sell(product, deliverNow: true);
                break;
            case StandInOutcome.Pending:
                // Paid later (a deferred payment): on disk now, delivered at the next initialisation.
                Sell(product, deliverNow: false);
                break;
            case StandInOutcome.Duplicate:
                // Delivers the earlier purchase again under its old transaction id, so the game
                // sees a true repeat. With no earlier purchase of this product it reports a
                // failure instead.
                if (state.last.TryGetValue(product.definition.id, out var before))
                    Deliver(product.WithPurchase(before.transactionId, before.receipt));
                else
                    listener!.OnPurchaseFailed(product, PurchaseFailureReason.DuplicateTransaction);
                break;
            default:
                // Nothing is sold on these paths, so no state is changed or saved.
                listener!.OnPurchaseFailed(product, outcome switch
                {
                    StandInOutcome.Cancelled => PurchaseFailureReason.UserCancelled,
                    StandInOutcome.Declined => PurchaseFailureReason.PaymentDeclined,
                    StandInOutcome.Unavailable => PurchaseFailureReason.PurchasingUnavailable,
                    StandInOutcome.SignatureInvalid => PurchaseFailureReason.SignatureInvalid,
                    _ => PurchaseFailureReason.Unknown,
                });
                break;
        }
    }

    /// <summary>
    /// Records and saves the purchase before delivering it, so if the game stops during delivery
    /// the entry is still on disk for the next initialisation.
    /// </summary>
    void Sell(Product product, bool deliverNow)
    {
        state.serial++;
        // The serial is raised first, so the first sale has number 1, padded to SI.000001 and
        // followed by eight random hex digits.
        var transaction = $"SI.{state.serial:D6}.{Convert.ToHexString(RandomNumberGenerator.GetBytes(4))}";
        var receipt = Sign(product.definition.id, product.storeSpecificId, transaction);
        // The altered receipt is also the one saved, so a later redelivery fails the check too.
        if (options.tamper)
            receipt = Tampered(receipt);
        var p = new Purchase { productId = product.definition.id, transactionId = transaction, receipt = receipt };
        state.unfinished.Add(p);
        state.last[p.productId] = p;
        Save();
        if (!deliverNow)
            return;
        var sold = product.WithPurchase(transaction, receipt);
        Deliver(sold);
        // Repeats the same transaction, even if the first delivery already completed it.
        if (options.deliverTwice)
            Deliver(sold);
    }

    /// <summary>
    /// A Pending answer leaves the purchase in the unfinished list until ConfirmPendingPurchase
    /// names its transaction.
    /// </summary>
    void Deliver(Product purchased)
    {
        deliveries++;
        if (listener!.ProcessPurchase(new PurchaseEventArgs(purchased)) == PurchaseProcessingResult.Complete)
            Finish(purchased.transactionID!);
    }

    public void ConfirmPendingPurchase(Product product)
    {
        // Products from the list carry no transaction and are ignored; only copies made by
        // WithPurchase have one.
        if (product.transactionID is { } t)
            Finish(t);
    }

    void Finish(string transaction)
    {
        // Writes the file only when an entry was removed, so finishing a transaction twice does
        // nothing the second time.
        if (state.unfinished.RemoveAll(p => p.transactionId == transaction) > 0)
            Save();
    }

    // ---- receipts ----

    byte[] Key()
    {
        // The key is made on first need and saved at once, since a receipt signed now must still
        // verify after a restart.
        if (state.key.Length == 0)
        {
            state.key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            Save();
        }
        return Convert.FromBase64String(state.key);
    }

    /// <summary>
    /// Signs the store name, both product ids and the transaction as one text, so changing any of
    /// them breaks the match.
    /// </summary>
    string Signature(string productId, string storeId, string transaction) =>
        Convert.ToBase64String(HMACSHA256.HashData(Key(), Encoding.UTF8.GetBytes($"{storeName}|{productId}|{storeId}|{transaction}")));

    string Sign(string productId, string storeId, string transaction) => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["Store"] = storeName,
        ["ProductId"] = productId,
        ["StoreId"] = storeId,
        ["TransactionID"] = transaction,
        ["Signature"] = Signature(productId, storeId, transaction),
    });

    /// <summary>The receipt with its transaction changed after signing, as a forger would.</summary>
    static string Tampered(string receipt)
    {
        var d = JsonSerializer.Deserialize<Dictionary<string, string>>(receipt)!;
        // The signature still belongs to the shorter transaction id, so TryVerify refuses the
        // result.
        d["TransactionID"] += "0";
        return JsonSerializer.Serialize(d);
    }

    public bool TryVerify(string receipt, out string productId, out string transactionId)
    {
        // Set before the parse so that every refusal returns empty names.
        productId = transactionId = "";
        Dictionary<string, string>? d;
        try
        {
            d = JsonSerializer.Deserialize<Dictionary<string, string>>(receipt);
        }
        catch (JsonException)
        {
            return false;
        }
        // A JSON null, a missing field or another store's name is refused before any signature is
        // computed.
        if (d is null || !d.TryGetValue("ProductId", out var pid) || !d.TryGetValue("StoreId", out var sid)
            || !d.TryGetValue("TransactionID", out var tid) || !d.TryGetValue("Signature", out var sig)
            || d.GetValueOrDefault("Store") != storeName)
            return false;
        var expected = Encoding.ASCII.GetBytes(Signature(pid, sid, tid));
        // Compares without revealing through its timing where the two differ; unequal lengths
        // simply give false.
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(sig)))
            return false;
        productId = pid;
        transactionId = tid;
        return true;
    }

    // ---- disk ----

    static State Load()
    {
        // A missing file or a JSON null gives an empty state silently, while unreadable content is
        // logged first. An empty state has no key, so receipts signed under the lost one no longer
        // verify.
        try
        {
            if (File.Exists(StatePath))
                return JsonSerializer.Deserialize<State>(File.ReadAllText(StatePath)) ?? new State();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Error($"store stand-in: {StatePath} not read, starting empty: {e.Message}");
        }
        return new State();
    }

    void Save()
    {
        // Written aside and moved over, so a kill mid-write leaves the old file whole.
        Directory.CreateDirectory(Path.GetDirectoryName(StatePath)!);
        var temp = StatePath + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(state));
        // Overwriting is needed because the target exists from the second save on.
        File.Move(temp, StatePath, overwrite: true);
    }

    /// <summary>Reads a catalogue: {"products": [{"store_id", "title", "description", "price"}, ...]}.</summary>
    public static Dictionary<string, ProductMetadata> ReadCatalogue(string? json)
    {
        var d = new Dictionary<string, ProductMetadata>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(json))
        {
            Log.Error($"store stand-in: no catalogue at {CatalogueAsset}");
            return d;
        }
        using var doc = JsonDocument.Parse(json);
        // A store id listed twice keeps its last entry. A null title, text or price becomes empty,
        // but an absent property throws.
        foreach (var p in doc.RootElement.GetProperty("products").EnumerateArray())
            d[p.GetProperty("store_id").GetString()!] = new ProductMetadata(
                p.GetProperty("title").GetString() ?? "", p.GetProperty("description").GetString() ?? "", p.GetProperty("price").GetString() ?? "");
        return d;
    }
}
