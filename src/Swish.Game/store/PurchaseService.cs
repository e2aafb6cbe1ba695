namespace Swish.Game;

// What the purchase manager needs of an in-app purchase service. A desktop has no store, so the game serves
// these with PurchaseStandIn; a platform build would put the platform's store behind the same shapes.

public enum ProductType { Consumable, NonConsumable, Subscription }

public enum PurchaseProcessingResult { Complete, Pending }

public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>A product as the game registers it: its id, its kind and its id in each named store.</summary>
public sealed record ProductDefinition(string id, ProductType type, IReadOnlyDictionary<string, string> storeIds)
{
    /// <summary>The product's id in the store of <paramref name="storeName"/>, or its own id when that store names none.</summary>
    public string StoreSpecificId(string storeName) => storeIds.GetValueOrDefault(storeName, id);
}

/// <summary>What the store says of a product, in the player's language and money.</summary>
public sealed record ProductMetadata(string localizedTitle, string localizedDescription, string localizedPriceString);

/// <summary>A product the store sells; after a purchase it carries the transaction and its signed receipt.</summary>
public sealed class Product
{
    public Product(ProductDefinition definition, string storeSpecificId, ProductMetadata metadata)
    {
        this.definition = definition;
        this.storeSpecificId = storeSpecificId;
        this.metadata = metadata;
    }

    public readonly ProductDefinition definition;
    public readonly string storeSpecificId;
    public readonly ProductMetadata metadata;
    public string? transactionID;
    public string? receipt;

    public bool hasReceipt => !string.IsNullOrEmpty(receipt);

    /// <summary>The same product holding one purchase's transaction and receipt.</summary>
    public Product WithPurchase(string transaction, string signedReceipt) =>
        new(definition, storeSpecificId, metadata) { transactionID = transaction, receipt = signedReceipt };
}

public sealed record PurchaseEventArgs(Product purchasedProduct);

/// <summary>The products to register, each with its store-specific ids.</summary>
public sealed class PurchaseConfigBuilder
{
    public List<ProductDefinition> products { get; } = new();

    public PurchaseConfigBuilder AddProduct(string id, ProductType type, IReadOnlyDictionary<string, string> storeIds)
    {
        products.Add(new ProductDefinition(id, type, storeIds));
        return this;
    }
}

/// <summary>The service's calls into the game, all on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>A paid purchase; answering <see cref="PurchaseProcessingResult.Pending"/> keeps it for a later delivery.</summary>
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e);

    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
}

/// <summary>The store once initialised: its products and the purchase request.</summary>
public interface IStoreController
{
    IReadOnlyList<Product> all { get; }
    Product? WithStoreSpecificID(string storeSpecificId);
    Product? WithID(string id);
    void InitiatePurchase(Product product);

    /// <summary>Finishes a purchase that <see cref="IStoreListener.ProcessPurchase"/> left pending.</summary>
    void ConfirmPendingPurchase(Product product);
}

/// <summary>The service's platform extras; nothing of them is used here.</summary>
public interface IExtensionProvider;

/// <summary>
/// The service's check of a receipt: the signature is the store's, checked by the store's verifier, so the
/// game holds no secret of its own.
/// </summary>
public interface IReceiptVerifier
{
    /// <summary>Whether the receipt is the store's own; when it is, the product and transaction it names.</summary>
    bool TryVerify(string receipt, out string productId, out string transactionId);
}

public interface IPurchaseService
{
    void Initialize(IStoreListener listener, PurchaseConfigBuilder builder);
    IReceiptVerifier Verifier { get; }
}
