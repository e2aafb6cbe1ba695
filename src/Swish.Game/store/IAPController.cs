using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The purchase manager: gem packs and advert removal sold through the store service. It gathers the product
/// records (the scripts' first, then "Config/IAPData"), registers them once both are complete, starts purchases
/// for the purchase panel and the scripts, and turns each reported purchase into a grant. A purchase is
/// granted once per store transaction: the receipt is checked by the service's verifier, the grant and its
/// records commit together, and only then is the purchase finished at the store, so a purchase interrupted by
/// a crash is delivered again and granted then (by <see cref="PurchaseHandler"/> when no buyer waits).
/// </summary>
public sealed class IAPController : Component, IStoreListener
{
    /// <summary>The store whose ids the product records hold.</summary>
    public const string StoreName = "GooglePlay";

    public delegate void IapDelegate(string productId);

    public static IAPController? instance;

    public IStoreController? controller;
    public IExtensionProvider? extensions;
    public bool isInited;
    public bool initedCfgLua;
    public List<IAPConfig> configs = new();

    /// <summary>The store service; none until registration, which then puts the stand-in on this object.</summary>
    public IPurchaseService? service;

    /// <summary>
    /// Whether the scripts hand in products and call <see cref="FinishInitLua"/> themselves. Off, the game says
    /// it for them once the configuration has loaded (no script products).
    /// </summary>
    public bool scriptsAddProducts;

    /// <summary>The buyer waiting for each product id's purchase: game code's or a script's callback.</summary>
    readonly Dictionary<string, (IapDelegate? game, LuaFunction? script)> pending = new(StringComparer.Ordinal);

    /// <summary>Script products delivered with no buyer waiting: held unfinished for the scripts' next start.</summary>
    readonly Dictionary<string, Product> heldForScripts = new(StringComparer.Ordinal);

    /// <summary>The records read from "Config/IAPData" (the ones the game grants by itself).</summary>
    readonly HashSet<IAPConfig> tableRecords = new(ReferenceEqualityComparer.Instance);

    static IAPController() => Host.OnReset(() => instance = null);

    protected override void Awake()
    {
        if (!Singleton.Claim(this, ref instance))
            return;
        configs = new List<IAPConfig>();
        isInited = false;
    }

    protected override void OnDestroy() => Singleton.Release(this, ref instance);

    protected override void Start()
    {
        if (ReferenceEquals(instance, this))
            StartRoutine(StartUp());
    }

    IEnumerator StartUp()
    {
        yield return Wait.ForSeconds(0.1f);
        while (BSKGameConfig.instance is not { FinishedLoad: true })
            yield return Wait.ForRealSeconds(1f);
        foreach (var cfg in BSKGameConfig.instance.iapsConfig)
        {
            configs.Add(cfg);
            tableRecords.Add(cfg);
        }
        if (!scriptsAddProducts)
            FinishInitLua();
        while (!initedCfgLua)
            yield return Wait.ForRealSeconds(1f);
        InitCfg();
    }

    public bool IsInited() => isInited;

    public Product? getProduct(string storeId) => isInited ? controller?.WithStoreSpecificID(storeId) : null;

    public string getPriceByStoreId(string storeId) => getProduct(storeId)?.metadata.localizedPriceString ?? "";

    public void AddConfig(string id, string storeId, int type, int num) =>
        configs.Add(new IAPConfig { id = id, storeId = storeId, moneyType = (MoneyType)type, num = num });

    public void FinishInitLua()
    {
        Log.Info("IAPController.FinishInitLua");
        initedCfgLua = true;
    }

    public void InitCfg()
    {
        var builder = new PurchaseConfigBuilder();
        foreach (var cfg in configs)
            builder.AddProduct(cfg.id, ProductType.Consumable, new Dictionary<string, string>(StringComparer.Ordinal) { [StoreName] = cfg.storeId });
        service ??= PurchaseStandIn.Create(SceneObject);
        service.Initialize(this, builder);
    }

    public IAPConfig? GetIAPConfig(string pid) => configs.Find(c => c.id == pid);

    public IAPConfig? getCfgByPid(string pid) => GetIAPConfig(pid);

    public IAPConfig? GetIAPConfigByStoreId(string storeId) => configs.Find(c => c.storeId == storeId);

    // ---- purchase start ----

    public void ClickPurchase(string storeId, IapDelegate? dele)
    {
        Log.Info("IAPController.ClickPurchase " + storeId);
        BeginPurchase(storeId, (dele, null));
    }

    public void InitiatePurchase(string storeId, LuaFunction? callback)
    {
        Log.Info("IAPController.InitiatePurchase " + storeId);
        BeginPurchase(storeId, (null, callback));
    }

    void BeginPurchase(string storeId, (IapDelegate? game, LuaFunction? script) buyer)
    {
        if (controller is null || getProduct(storeId) is not { } product)
        {
            Log.Error($"IAPController: no product {storeId} at the store (initialised {isInited})");
            return;
        }
        var pid = product.definition.id;
        if (buyer.script is not null && heldForScripts.Remove(pid, out var held))
        {
            // Paid for earlier and never granted: the script gets that purchase instead of paying again.
            if (Process(held, buyer) == PurchaseProcessingResult.Complete)
                controller.ConfirmPendingPurchase(held);
            return;
        }
        pending[pid] = buyer;
        controller.InitiatePurchase(product);
    }

    // ---- the store's calls ----

    public void OnInitialized(IStoreController storeController, IExtensionProvider extensionProvider)
    {
        Log.Info("IAP OnInitialized");
        isInited = true;
        controller = storeController;
        extensions = extensionProvider;
        foreach (var p in storeController.all)
            Log.Info("IAP product : " + p.metadata.localizedTitle + " " + p.metadata.localizedDescription + " " + p.metadata.localizedPriceString);
    }

    public void OnInitializeFailed(InitializationFailureReason reason) => Log.Info("IAP OnInitializeFailed " + reason);

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
    {
        var product = e.purchasedProduct;
        var pid = product.definition.id;
        Log.Info("IAP ProcessPurchase");
        Log.Info("IAP ProcessPurchase " + pid);
        pending.Remove(pid, out var buyer);
        return Process(product, buyer);
    }

    PurchaseProcessingResult Process(Product product, (IapDelegate? game, LuaFunction? script) buyer)
    {
        var pid = product.definition.id;
        var transaction = product.transactionID ?? "";
        var verifier = service?.Verifier;
        if (verifier is null || !verifier.TryVerify(product.receipt ?? "", out var signedPid, out var signedTransaction)
            || signedPid != pid || signedTransaction != transaction || transaction.Length == 0)
        {
            Log.Warning($"IAP ProcessPurchase receipt refused for {pid} (transaction {Abbreviated(transaction)}): nothing granted");
            return PurchaseProcessingResult.Complete;
        }
        var rec = DataIapRec.getInstance();
        bool known;
        try
        {
            known = rec.IsGranted(transaction);
        }
        catch (InvalidOperationException ex)
        {
            // No player store to grant into: the store keeps the purchase for a later delivery.
            Log.Error($"IAP ProcessPurchase {pid} left pending: {ex.Message}");
            KeepWaiting(pid, buyer);
            return PurchaseProcessingResult.Pending;
        }
        if (known)
        {
            Log.Info($"IAP ProcessPurchase {pid}: transaction {Abbreviated(transaction)} was granted before");
            return PurchaseProcessingResult.Complete;
        }
        var cfg = GetIAPConfig(pid);
        var grant = buyer.game;
        if (grant is null && buyer.script is null && cfg is not null)
        {
            if (!tableRecords.Contains(cfg) || cfg.moneyType != MoneyType.GEM)
            {
                Log.Info($"IAP ProcessPurchase {pid}: no buyer waits, kept for the scripts");
                heldForScripts[pid] = product;
                return PurchaseProcessingResult.Pending;
            }
            // Delivered again after a restart: the panel's grant, since that is how the game sells its own packs.
            grant = PurchaseHandler;
        }
        try
        {
            GrantAndRecord(pid, cfg, product.receipt!, transaction, grant, buyer.script);
        }
        catch (Exception ex)
        {
            // Not granted and not finished: the store keeps the purchase and delivers it again.
            Log.Error($"IAP ProcessPurchase {pid} not granted, left pending: {ex.Message}");
            KeepWaiting(pid, buyer);
            return PurchaseProcessingResult.Pending;
        }
        var payload = new GenericDictionary();
        if (cfg is not null)
        {
            payload.Add("store_id", cfg.storeId);
            payload.Add("id", cfg.id);
            payload.Add("suc", 1);
        }
        else
        {
            Log.Error("IAP ProcessPurchase cfg=null for " + pid);
        }
        try
        {
            NotificationCenter.getInstance().Notify(NotificationCenter.IAP_BUY_RES, payload);
        }
        catch (Exception ex)
        {
            // The grant stands; a listener's fault must not have the store deliver it again.
            Log.Exception(nameof(IAPController), nameof(ProcessPurchase), ex);
        }
        return PurchaseProcessingResult.Complete;
    }

    /// <summary>The grant, the purchase record and the granted transaction, committed together or not at all.</summary>
    internal static void GrantAndRecord(string pid, IAPConfig? cfg, string receipt, string transaction, IapDelegate? grant, LuaFunction? script)
    {
        var rec = DataIapRec.getInstance();
        DBController.Db.InTransaction(() =>
        {
            if (grant is not null)
                grant(pid);
            else
                script?.Call(pid);
            if (cfg is not null)
                rec.Add(cfg.storeId, receipt);
            rec.AddGranted(transaction, cfg?.storeId ?? "");
        });
    }

    void KeepWaiting(string pid, (IapDelegate? game, LuaFunction? script) buyer)
    {
        if (buyer.game is not null || buyer.script is not null)
            pending.TryAdd(pid, buyer);
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        Log.Info("IAP OnPurchaseFailed " + product.definition.id + " " + reason);
        pending.Remove(product.definition.id);
    }

    /// <summary>Whether a buyer waits for the product's purchase.</summary>
    public bool IsPending(string productId) => pending.ContainsKey(productId);

    /// <summary>The grant of the game's own packs: the pack's gems, and advert removal where the pack has it.</summary>
    public void PurchaseHandler(string pid)
    {
        Log.Info("IAPController.PurchaseHandler " + pid);
        var cfg = GetIAPConfig(pid);
        if (cfg is null)
        {
            Log.Error("IAPController.PurchaseHandler cfg=null");
            return;
        }
        var player = DataPlayer.getInstance();
        player.AddGem(cfg.num, BookingEventType.IAP, "", true);
        if (cfg.rmAd)
            player.IsRmAd = true;
    }

    /// <summary>A transaction id or receipt as logs show it: its start and its length, never the whole.</summary>
    public static string Abbreviated(string secret) =>
        secret.Length <= 8 ? new string('*', secret.Length) : $"{secret[..6]}...({secret.Length})";
}
